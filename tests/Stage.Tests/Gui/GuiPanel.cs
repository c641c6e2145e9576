namespace Stage.Tests.GuiTests;

using Stage.Gui;

/// <summary>Runs whatever GUI code a test gives it on each GUI pass.</summary>
public sealed class GuiPanel : Behaviour
{
    public Action<Gui>? Draw { get; set; }

    protected internal override void OnGUI() => Draw?.Invoke(Engine.Gui);
}
