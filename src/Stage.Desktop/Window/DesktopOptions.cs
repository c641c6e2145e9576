namespace Stage.Desktop.Window;

/// <summary>How the window opens and how the frame loop measures time.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Veq";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public int MinWidth { get; init; } = 480;

    public int MinHeight { get; init; } = 320;

    public bool Fullscreen { get; init; }

    /// <summary>Shrink the asked size, keeping its shape, when it does not fit on the screen.</summary>
    public bool FitToScreen { get; init; }

    /// <summary>The longest frame step: a stall (a drag of the window, a debugger stop) is not replayed as one jump.</summary>
    public double MaxFrameSeconds { get; init; } = 0.1;

    /// <summary>
    /// The process is the program itself, so a window start that the display refused may start it afresh (a test
    /// host may not be started again: there a refused start ends the process with the error).
    /// </summary>
    public bool MayStartAgain { get; init; }

    /// <summary>
    /// Runs when a refused window start ends the process or starts it afresh from inside the start, where no
    /// <c>finally</c> of the caller runs any more: the place to close the log file and remove temporary folders.
    /// </summary>
    public Action? BeforeProcessEnds { get; init; }

    /// <summary>Draw as fast as possible: no vertical sync and no cap at the display's refresh rate (for measuring).</summary>
    public bool Uncapped { get; init; }
}
