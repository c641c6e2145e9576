/*
 * Moves its object with the finger while enabled, by listening to the engine's drag gestures.
 * DragStart must come first, as it stores the start position and grab offset that Drag and DragEnd
 * use.
 */
using Stage.Input;

namespace Stage.Tests.InputTests;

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
        // Taken at the start of a drag on any object, not just this one.
        Original = Transform.Position;
        if (g.PickedObject == SceneObject)
        {
            // Keeps the grabbed spot under the finger; without the offset the object's origin
            // would jump to it.
            _offset = g.GetTouchToWorldPoint(g.PickedObject.Transform.Position) - Transform.Position;
        }
    }

    private void OnDrag(Gesture g)
    {
        if (g.PickedObject == SceneObject)
        {
            Transform.Position = g.GetTouchToWorldPoint(g.PickedObject.Transform.Position) - _offset;
        }
    }

    private void OnDragEnd(Gesture g)
    {
        // ReturnOnRelease is read here, so it may be set during the drag.
        if (g.PickedObject == SceneObject && ReturnOnRelease)
        {
            Transform.Position = Original;
        }
    }

    public bool ReturnOnRelease { get; set; }
}
