namespace Stage.Gui;

/// <summary>What a draw-list entry is. Groups and areas are listed (before their contents) so a backend may draw a panel behind them.</summary>
public enum GuiCommandKind
{
    Area,
    Group,
    Label,
    Button,
    Toggle,
    Slider,
}
