using System.Numerics;
using Stage.Core;

namespace Stage.UI;

using Stage.Input;

/// <summary>
/// The UI's input: one per engine, run in the input step after the touches are built and before gestures. Each
/// step it lays out the canvases (rectangles, fitters, grids), then follows every touch: a touch that comes down
/// over UI goes to the top-most graphic under it that is a raycast target (higher canvas sorting order first, then
/// later in the hierarchy), skipping graphics under a canvas group that does not block raycasts. Down, up, click
/// (down and up on the same object), enter, exit and drag events go to the handlers on that object or the nearest
/// parent that has one; a turn of the wheel goes to the wheel handler above the graphic under the mouse. A graphic
/// under a scroll view's content is hit only inside the view's viewport. It answers <see cref="Input.IsOverUi"/>,
/// so the 3D world and gestures leave such touches to it.
/// </summary>
public sealed class EventSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly HashSet<int> _seen = new();
    private long _canvasSerial;
    private SceneObject? _hovered;
    private Vector2 _lastMouse;

    public EventSystem(Engine engine)
    {
        _engine = engine;
        engine.Input.UiEvents = Step;

        // The immediate-mode GUI's panels count as UI too, so a touch on a slider does not also reach the world.
        engine.Input.IsOverUi = p => Raycast(p) is not null || engine.Gui.IsOverGui(p);
    }

    /// <summary>Screen pixels a pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object under the mouse (or the first finger while it is down), or null.</summary>
    public SceneObject? Hovered => _hovered;

    /// <summary>The scroll views and the viewports they clip their content to.</summary>
    internal ViewportClips Clips { get; } = new();

    /// <summary>The canvases, bottom first: in the order they are drawn.</summary>
    public IReadOnlyList<Canvas> Canvases => DrawOrder();

    /// <summary>The top-most graphic that catches a touch at the screen point (pixels, top-left origin), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var all = DrawOrder();
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (TopHit(all[i], screen) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// The viewport that clips the subtree of <paramref name="content"/> (drawing and hit tests alike) when it is the
    /// content of an active scroll view; null otherwise.
    /// </summary>
    public RectTransform? ClippingViewport(Transform content) => Clips.ViewportOf(content);

    /// <summary>Clicks a button or toggle (or any click handler) as the scenario player does; false when it did not take it.</summary>
    public bool Press(SceneObject? target)
    {
        if (target is not { IsAlive: true, ActiveInHierarchy: true })
        {
            return false;
        }

        switch (target.GetComponent<Selectable>())
        {
            case Button b:
                return b.Press();
            case Toggle t:
                return t.Press();
        }

        return Send<IPointerClickHandler>(target, new PointerEventData(-1, Vector2.Zero), static (h, e) => h.OnPointerClick(e)) is not null;
    }

    /// <summary>Clicks the active object of that name (see <see cref="Press"/>); false when there is none.</summary>
    public bool Click(string name) => Press(_engine.Find(name));

    /// <summary>Brings every canvas's rectangles, fitters and grids up to date with the screen and each other.</summary>
    public void Layout()
    {
        foreach (var canvas in DrawOrder())
        {
            if (!canvas.IsRootCanvas)
            {
                continue;
            }

            canvas.PlaceOnScreen();
            if (canvas.SceneObject.ActiveInHierarchy)
            {
                LayOut(canvas.SceneObject);
            }
        }
    }

    // Twice a frame over every active UI object: walked by index, so it allocates nothing. An object is laid out
    // before its children are read, as a fitter or grid may place them.
    private static void LayOut(SceneObject o)
    {
        o.GetComponent<RectTransform>()?.Sync();
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RatioFitter { IsActiveAndEnabled: true } fitter:
                    fitter.Apply();
                    break;
                case GridLayoutGroup { IsActiveAndEnabled: true } grid:
                    grid.SetLayout();
                    break;
            }
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                LayOut(child);
            }
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        canvas.Serial = ++_canvasSerial;
        _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void AddSelectable(Selectable s) => _selectables.Add(s);

    internal void RemoveSelectable(Selectable s) => _selectables.Remove(s);

    private Graphic? TopHit(Canvas canvas, Vector2 screen)
    {
        if (!canvas.IsRootCanvas || !canvas.IsActiveAndEnabled)
        {
            return null;
        }

        Graphic? top = null;
        foreach (var o in canvas.SceneObject.Walk(includeInactive: false))
        {
            // A graphic's first hit test may add its rectangle, so the components are read first.
            foreach (var g in o.GetComponents<Graphic>())
            {
                if (g is { RaycastTarget: true, IsActiveAndEnabled: true } && CanvasGroup.AllowsRaycasts(o) && g.HitsScreenPoint(screen)
                    && Clips.Shows(o, screen))
                {
                    top = g;
                }
            }
        }

        return top;
    }

    private List<Canvas> DrawOrder()
    {
        var list = new List<Canvas>(_canvases.Count);
        foreach (var c in _canvases)
        {
            if (c.IsAlive)
            {
                list.Add(c);
            }
        }

        list.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Serial.CompareTo(b.Serial));
        return list;
    }

    private void Step()
    {
        Layout();
        var input = _engine.Input;
        _seen.Clear();
        foreach (var touch in input.Touches)
        {
            _seen.Add(touch.FingerId);
            Follow(touch);
        }

        if (_pointers.Count > 0 && _pointers.Keys.Any(id => !_seen.Contains(id)))
        {
            foreach (var id in _pointers.Keys.Where(id => !_seen.Contains(id)).ToArray())
            {
                Release(_pointers[id], click: false);
                _pointers.Remove(id);
            }
        }

        UpdateHover(input);
        SendWheel(input);

        // By index, so refreshing the tints copies nothing each frame.
        for (var i = 0; i < _selectables.Count; i++)
        {
            _selectables[i].RefreshTint();
        }
    }

    private void Follow(Touch touch)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            var data = new PointerEventData(touch.FingerId, touch.Position) { Hovered = Raycast(touch.Position)?.SceneObject };
            _pointers[touch.FingerId] = data;
            if (data.Hovered is { } hit)
            {
                data.PressTarget = Send<IPointerDownHandler>(hit, data, static (h, e) => h.OnPointerDown(e))
                    ?? HandlerObject<IPointerClickHandler>(hit);
                data.DragTarget = HandlerObject<IDragHandler>(hit);
            }

            return;
        }

        if (!_pointers.TryGetValue(touch.FingerId, out var p))
        {
            return;
        }

        p.Delta = touch.Position - p.Position;
        p.Position = touch.Position;
        if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            Drag(p);
            return;
        }

        p.Delta = Vector2.Zero;
        p.Hovered = Raycast(touch.Position)?.SceneObject;
        Release(p, click: touch.Phase == TouchPhase.Ended);
        _pointers.Remove(touch.FingerId);
    }

    private void Drag(PointerEventData p)
    {
        if (p.DragTarget is not { IsAlive: true } target)
        {
            return;
        }

        if (!p.Dragging)
        {
            if (Vector2.Distance(p.Position, p.PressPosition) <= DragThreshold)
            {
                return;
            }

            p.Dragging = true;
            Send<IBeginDragHandler>(target, p, static (h, e) => h.OnBeginDrag(e));

            // Dragging something else (a list under a button) cancels the press.
            if (p.PressTarget is { } pressed && pressed != target)
            {
                Send<IPointerUpHandler>(pressed, p, static (h, e) => h.OnPointerUp(e));
                p.PressTarget = null;
            }
        }

        if (p.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(target, p, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(PointerEventData p, bool click)
    {
        if (p.PressTarget is { IsAlive: true } pressed)
        {
            Send<IPointerUpHandler>(pressed, p, static (h, e) => h.OnPointerUp(e));
            if (click && p.Hovered is { } over && HandlerObject<IPointerClickHandler>(over) == pressed)
            {
                Send<IPointerClickHandler>(pressed, p, static (h, e) => h.OnPointerClick(e));
            }
        }

        if (p.Dragging && p.DragTarget is { IsAlive: true } dragged)
        {
            Send<IEndDragHandler>(dragged, p, static (h, e) => h.OnEndDrag(e));
        }

        p.PressTarget = null;
        p.Dragging = false;
    }

    private void SendWheel(Input input)
    {
        if (input.WheelDelta == 0f || Raycast(input.MousePosition) is not { } hit)
        {
            return;
        }

        var data = new PointerEventData(0, input.MousePosition) { Hovered = hit.SceneObject, Wheel = input.WheelDelta };
        Send<IWheelHandler>(hit.SceneObject, data, static (h, e) => h.OnWheel(e));
    }

    private void UpdateHover(Input input)
    {
        Vector2? at = null;
        if (_pointers.TryGetValue(0, out var primary))
        {
            at = primary.Position;
        }
        else if (input.MousePosition != _lastMouse || _hovered is not null)
        {
            at = input.MousePosition;
        }

        _lastMouse = input.MousePosition;
        var now = at is { } point ? Raycast(point)?.SceneObject : null;
        if (now == _hovered)
        {
            return;
        }

        var data = new PointerEventData(0, at ?? input.MousePosition);
        if (_hovered is { IsAlive: true } old)
        {
            Send<IPointerExitHandler>(old, data, static (h, e) => h.OnPointerExit(e));
        }

        _hovered = now;
        if (now is not null)
        {
            Send<IPointerEnterHandler>(now, data, static (h, e) => h.OnPointerEnter(e));
        }
    }

    /// <summary>The object on or above <paramref name="from"/> nearest to it with an enabled handler of the kind.</summary>
    private static SceneObject? HandlerObject<T>(SceneObject from)
        where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is T && c is not Behaviour { IsActiveAndEnabled: false })
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Sends an event to every handler of the kind on the nearest object that has one; that object, or null.</summary>
    private SceneObject? Send<T>(SceneObject from, PointerEventData data, Action<T, PointerEventData> send)
        where T : class
    {
        if (HandlerObject<T>(from) is not { } target)
        {
            return null;
        }

        foreach (var c in target.Components.ToArray())
        {
            if (c is T handler && c is not Behaviour { IsActiveAndEnabled: false })
            {
                try
                {
                    send(handler, data);
                }
                catch (Exception e)
                {
                    _engine.ReportException(c, typeof(T).Name, e);
                }
            }
        }

        return target;
    }
}
