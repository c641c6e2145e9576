namespace Stage.Tests.GuiTests;

using Stage.Gui;
using Stage.Input;

/// <summary>A headless engine with one GUI panel; each frame runs the panel's GUI code after the given pointer reports.</summary>
internal sealed class GuiRig : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GuiPanel _panel;

    public GuiRig()
    {
        _panel = new SceneObject(_host.Engine, "Panel").AddComponent<GuiPanel>();
        _host.Step();
    }

    public Gui Gui => _host.Engine.Gui;

    public Input Input => _host.Engine.Input;

    public IReadOnlyList<string> LogLines => _host.LogLines;

    /// <summary>Runs one frame with the given GUI code and returns that pass's draw list.</summary>
    public IReadOnlyList<GuiCommand> Frame(Action<Gui> draw)
    {
        _panel.Draw = draw;
        _host.Step();
        return Gui.Commands.ToArray();
    }

    public void Dispose() => _host.Dispose();
}
