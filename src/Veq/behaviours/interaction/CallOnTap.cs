using Stage.Input;
using Stage.UI;

namespace Veq.Behaviours.Interaction;

/// <summary>Fires the actions wired in the scene when a finger comes down on this object.</summary>
public sealed class CallOnTap : Behaviour
{
    /// <summary>The actions, run in order.</summary>
    public UiEvent onTap = new();

    private TouchGestures? _subscribed;

    public void Press() => onTap.Invoke();

    protected override void OnEnable()
    {
        _subscribed = Engine.Input.Gestures;
        _subscribed.TouchStart += OnTouchStart;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed is not null)
        {
            _subscribed.TouchStart -= OnTouchStart;
            _subscribed = null;
        }
    }

    private void OnTouchStart(Gesture g)
    {
        if (g.PickedObject == SceneObject)
        {
            Press();
        }
    }
}
