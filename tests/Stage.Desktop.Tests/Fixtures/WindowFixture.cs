namespace Stage.Desktop.Tests;

/// <summary>The one window of the test process (Raylib allows one), with a host for an engine of its own.</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        Headless = new HeadlessHost();
        Window = DesktopWindow.Open(new DesktopOptions { Title = "Stage.Desktop tests", Width = 320, Height = 240, MinWidth = 100, MinHeight = 100 }, Headless.Engine.Log)
            ?? throw new InvalidOperationException("The window did not open: " + string.Join(" | ", Headless.LogLines));
        Host = new DesktopHost(Headless.Engine, Window);
    }

    public HeadlessHost Headless { get; }

    public DesktopWindow Window { get; }

    public DesktopHost Host { get; }

    public Engine Engine => Headless.Engine;

    public void Dispose()
    {
        Host.Dispose();
        Window.Dispose();
        Headless.Dispose();
    }
}
