namespace Veq.Catalogue;

/// <summary>On a sub-panel of the contents panel: the title its header shows while the sub-panel is open.</summary>
public sealed class PanelTitle : Behaviour
{
    public string title = "";
}
