using System.Numerics;
using Stage.Input;
using Stage.Tweening;

namespace Veq.Behaviours.Interaction;

/// <summary>
/// What a draggable content part and a logo letter share: at every drag start each instance notes where it rests,
/// whichever object the finger picked; only the picked one then follows the finger (keeping the offset it was
/// grabbed at, at its own depth) and, on release, tweens back to where it rested. A part grabbed again while it
/// springs back stops springing and keeps the place it was springing to, so repeated grabs never walk it away.
/// </summary>
public abstract class DragAndReturn : Behaviour
{
    /// <summary>World position to return to after a drag.</summary>
    public Vector3 originalLocation;

    /// <summary>Seconds the return takes.</summary>
    public float speed = 0.5f;

    /// <summary>Ease of the return (a tween ease name; an unknown name runs linear).</summary>
    public string easeType = "easeOutElastic";

    /// <summary>From the part to the finger's world point at drag start.</summary>
    public Vector3 deltaPosition;

    private TouchGestures? _subscribed;
    private Tween? _return;
    private Vector3 _returnTarget;

    /// <summary>True while the return tween runs.</summary>
    public bool IsReturning => _return is { IsActive: true };

    /// <summary>Tweens the world position back to <see cref="originalLocation"/> over <see cref="speed"/> seconds.</summary>
    public void ReturnToOriginalPosition()
    {
        _return?.Cancel();
        _returnTarget = originalLocation;
        _return = Engine.Tweens.MoveTo(SceneObject, originalLocation, speed).SetEase(easeType);
    }

    /// <summary>A simple tap picked this object.</summary>
    protected virtual void OnTapped()
    {
    }

    /// <summary>A drag of this object ended; the return has started.</summary>
    protected virtual void OnReleased()
    {
    }

    protected override void OnEnable()
    {
        _subscribed = Engine.Input.Gestures;
        _subscribed.SimpleTap += OnSimpleTap;
        _subscribed.DragStart += OnDragStart;
        _subscribed.Drag += OnDrag;
        _subscribed.DragEnd += OnDragEnd;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed is null)
        {
            return;
        }

        _subscribed.SimpleTap -= OnSimpleTap;
        _subscribed.DragStart -= OnDragStart;
        _subscribed.Drag -= OnDrag;
        _subscribed.DragEnd -= OnDragEnd;
        _subscribed = null;
    }

    private bool Picked(Gesture g) => g.PickedObject == SceneObject;

    private void OnSimpleTap(Gesture g)
    {
        if (Picked(g))
        {
            OnTapped();
        }
    }

    private void OnDragStart(Gesture g)
    {
        // Mid-return the part's resting place is where it is heading, not where it happens to be.
        originalLocation = IsReturning ? _returnTarget : Transform.Position;
        if (!Picked(g))
        {
            return;
        }

        _return?.Cancel();
        _return = null;
        deltaPosition = g.GetTouchToWorldPoint(g.PickedObject!.Transform.Position) - Transform.Position;
    }

    private void OnDrag(Gesture g)
    {
        if (Picked(g))
        {
            Transform.Position = g.GetTouchToWorldPoint(g.PickedObject!.Transform.Position) - deltaPosition;
        }
    }

    private void OnDragEnd(Gesture g)
    {
        if (Picked(g))
        {
            ReturnToOriginalPosition();
            OnReleased();
        }
    }
}
