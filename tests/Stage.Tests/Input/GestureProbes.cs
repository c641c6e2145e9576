/*
 * Holds the helpers that the gesture tests attach to an engine. GestureRecorder stores raised
 * gestures for later checks, DragFollower moves its object in answer to them, Thrower fails on a
 * tap, and FrameProbe notes the touch state per callback. The two that handle gestures as
 * behaviours subscribe in OnEnable and unsubscribe in OnDisable, so they react just while enabled.
 */
namespace Stage.Tests.InputTests;

/// <summary>Records every gesture event of an engine, in order.</summary>
internal sealed class GestureRecorder
{
    public GestureRecorder(TouchGestures gestures)
    {
        // The lambdas are never removed, so the recorder listens for as long as the gestures
        // object lives.
        gestures.TouchStart += g => Events.Add(("TouchStart", g));
        gestures.SimpleTap += g => Events.Add(("SimpleTap", g));
        gestures.DragStart += g => Events.Add(("DragStart", g));
        gestures.Drag += g => Events.Add(("Drag", g));
        gestures.DragEnd += g => Events.Add(("DragEnd", g));
    }

    public List<(string Name, Gesture Gesture)> Events { get; } = new();

    public string Names => string.Join(" ", Events.Select(e => e.Name));

    /// <summary>
    /// Fails the test unless exactly one event has this name.
    /// </summary>
    public Gesture Single(string name) => Assert.Single(Events, e => e.Name == name).Gesture;
}

/// <summary>Drags its own object by the finger and puts it back on release, as the app's drag behaviours do.</summary>
public sealed class DragFollower : Behaviour
{
    private Vector3 _offset;

    public Vector3 Original { get; private set; }

    protected internal override void OnEnable()
    {
        Engine.Input.Gestures.DragStart += OnDragStart;
        Engine.Input.Gestures.Drag += OnDrag;
        Engine.Input.Gestures.DragEnd += OnDragEnd;
    }

    protected internal override void OnDisable()
    {
        Engine.Input.Gestures.DragStart -= OnDragStart;
        Engine.Input.Gestures.Drag -= OnDrag;
        Engine.Input.Gestures.DragEnd -= OnDragEnd;
    }

    private void OnDragStart(Gesture g)
    {
        // Set whichever object was picked, whereas the offset is set for this object alone.
        Original = Transform.Position;
        if (g.PickedObject == SceneObject)
        {
            // The touch point is taken at the object's own depth, so subtracting the position
            // leaves the distance from the object's origin to the grabbed spot.
            _offset = g.GetTouchToWorldPoint(g.PickedObject.Transform.Position) - Transform.Position;
        }
    }

    private void OnDrag(Gesture g)
    {
        if (g.PickedObject == SceneObject)
        {
            // Uses the current position for the depth, then takes off the offset so that the
            // grabbed spot stays under the finger.
            Transform.Position = g.GetTouchToWorldPoint(g.PickedObject.Transform.Position) - _offset;
        }
    }

    private void OnDragEnd(Gesture g)
    {
        if (g.PickedObject == SceneObject && ReturnOnRelease)
        {
            Transform.Position = Original;
        }
    }

    public bool ReturnOnRelease { get; set; }
}

/// <summary>A tap handler that always fails.</summary>
public sealed class Thrower : Behaviour
{
    /// <summary>
    /// A named method is used because the same handler must be given again to unsubscribe.
    /// </summary>
    protected internal override void OnEnable() => Engine.Input.Gestures.SimpleTap += OnTap;

    protected internal override void OnDisable() => Engine.Input.Gestures.SimpleTap -= OnTap;

    private void OnTap(Gesture g) => throw new InvalidOperationException("boom");
}

/// <summary>Writes what it sees at each of its callbacks into a shared list.</summary>
public sealed class FrameProbe : Behaviour
{
    public List<string> Seen { get; } = new();

    protected internal override void Start() => Seen.Add("start");

    /// <summary>
    /// Reads touch 0 only after checking the count, and writes "-" when there is no touch.
    /// </summary>
    protected internal override void Update() =>
        Seen.Add(Engine.Input.TouchCount == 0 ? "update -" : $"update {Engine.Input.GetTouch(0).Phase}");
}
