using Stage.UI;

namespace Veq.Catalogue;

// The contents panel's header names what it shows: the open sub-panel's title, or the button page's own.
public sealed partial class MenuController
{
    public const string HeaderLabel = "Lbl_Header";

    private string? _pageTitle;

    private void ShowPageTitle() => SetHeader(null, show: true);

    // A sub-panel with a title puts it up when it opens and takes it down when it closes; null is the button page.
    private void SetHeader(SceneObject? panel, bool show)
    {
        if (MenuLines.Find(HeaderLabel)?.GetComponent<Text>() is not { } header)
        {
            return;
        }

        _pageTitle ??= header.Content;
        if (panel is null)
        {
            header.Content = _pageTitle;
            return;
        }

        if (panel.GetComponent<PanelTitle>() is not { } title)
        {
            return;
        }

        if (show)
        {
            header.Content = title.title;
        }
        else if (header.Content == title.title)
        {
            header.Content = _pageTitle;
        }
    }
}
