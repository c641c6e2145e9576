namespace Stage.Gui;

/// <summary>The one fixed look of the GUI, in screen pixels. Text is measured with a fixed character width.</summary>
public sealed record GuiStyle
{
    /// <summary>Height of one line of text, and of a button, toggle or slider of one line.</summary>
    public float LineHeight { get; init; } = 20;

    /// <summary>Gap between consecutive items of a group.</summary>
    public float Spacing { get; init; } = 4;

    /// <summary>Space left and right of a control's text.</summary>
    public float Padding { get; init; } = 4;

    public float CharWidth { get; init; } = 7;

    /// <summary>Width of a vertical group (and the screen's top level) that is given none and inherits none.</summary>
    public float DefaultWidth { get; init; } = 200;

    /// <summary>Width of a slider in a horizontal group, where it cannot take the group's width.</summary>
    public float SliderWidth { get; init; } = 100;

    /// <summary>Width of a toggle's check box, left of its text.</summary>
    public float ToggleBox { get; init; } = 16;
}
