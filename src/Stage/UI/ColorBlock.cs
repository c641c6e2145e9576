using Stage.Core;

namespace Stage.UI;

/// <summary>The tints a control lays over its target graphic in each of its states.</summary>
public sealed class ColorBlock
{
    public Color Normal { get; set; } = Color.White;

    public Color Highlighted { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Color Pressed { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color Disabled { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
