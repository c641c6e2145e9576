using System.Numerics;
using Stage.Core;

namespace Stage.UI;

/// <summary>
/// The scroll views of one engine and what they clip: everything under a view's content shows, and takes touches,
/// only inside the view's viewport (and inside every viewport around that one). Drawing and hit tests ask the same
/// question here, so a row scrolled out of sight can neither be seen nor pressed.
/// </summary>
internal sealed class ViewportClips
{
    private readonly List<ScrollRect> _views = new();

    public void Add(ScrollRect view) => _views.Add(view);

    public void Remove(ScrollRect view) => _views.Remove(view);

    /// <summary>The viewport that clips <paramref name="content"/>'s subtree, when it is an active scroll view's content.</summary>
    public RectTransform? ViewportOf(Transform content)
    {
        // By index: few views, and this runs for every object drawn.
        for (var i = 0; i < _views.Count; i++)
        {
            var view = _views[i];
            if (view.IsActiveAndEnabled && view.Content is { IsAlive: true } c && c.Transform == content
                && view.ViewRect is { IsAlive: true } viewport)
            {
                return viewport;
            }
        }

        return null;
    }

    /// <summary>False when a viewport around the object leaves the screen point outside.</summary>
    public bool Shows(SceneObject o, Vector2 screen)
    {
        if (_views.Count == 0)
        {
            return true;
        }

        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (ViewportOf(t) is { } viewport && !viewport.ContainsScreenPoint(screen))
            {
                return false;
            }
        }

        return true;
    }
}
