using Stage.Core;
using Stage.Gui;

namespace Stage.Desktop.Drawing.Gui;

/// <summary>The colours of the immediate-mode GUI: dark translucent panels, grey controls that lighten under the pointer.</summary>
public sealed record GuiLook
{
    public Color Area { get; init; } = new(0f, 0f, 0f, 0.45f);

    public Color Group { get; init; } = new(1f, 1f, 1f, 0.08f);

    public Color Control { get; init; } = new(0.26f, 0.26f, 0.28f, 0.9f);

    public Color ControlHot { get; init; } = new(0.4f, 0.4f, 0.43f, 0.95f);

    public Color ControlActive { get; init; } = new(0.16f, 0.42f, 0.75f, 1f);

    public Color Check { get; init; } = new(0.95f, 0.95f, 0.95f, 1f);

    public Color Text { get; init; } = new(0.95f, 0.95f, 0.95f, 1f);

    /// <summary>Text size as a fraction of the style's line height.</summary>
    public float TextScale { get; init; } = 0.7f;

    /// <summary>Width of a slider's thumb in pixels.</summary>
    public float ThumbWidth { get; init; } = 10f;

    public Color For(GuiCommand c) => c.Active ? ControlActive : c.Hot ? ControlHot : Control;
}
