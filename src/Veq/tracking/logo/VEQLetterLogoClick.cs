using System.Numerics;
using Stage.Input;

namespace Veq.Tracking.Logo;

/// <summary>
/// One letter of the logo: a tap plays its clip and steps its texture row; a drag moves it with the finger and
/// on release it springs back to where the drag began and steps its row.
/// </summary>
public sealed class VEQLetterLogoClick : Behaviour
{
    public const float RowStep = 0.125f;

    public Vector3 originalLocation;

    public float speed = 0.5f;

    public string easeType = "easeOutElastic";

    public Vector3 deltaPosition;

    private TouchGestures? subscribed;

    public void DoLetterAnimation()
    {
        if (LogoLetters.Clips.TryGetValue(SceneObject.Name, out var clip))
        {
            Utilities.PlayAnimation(LogoLetters.Root, clip, false, "Default");
        }

        SetUV();
    }

    public void SetUV()
    {
        if (SceneObject.GetComponentInChildren<Renderer>()?.Material is not { } m)
        {
            return;
        }

        var offset = m.GetTextureOffset(OnTrack_VEQLogo.TextureProperty);
        m.SetTextureOffset(OnTrack_VEQLogo.TextureProperty, new Vector2(0f, offset.Y + RowStep));
    }

    public void ReturnToOriginalPosition() =>
        Engine.Tweens.MoveTo(SceneObject, originalLocation, speed).SetEase(easeType);

    protected override void OnEnable()
    {
        subscribed = Engine.Input.Gestures;
        subscribed.SimpleTap += OnSimpleTap;
        subscribed.DragStart += OnDragStart;
        subscribed.Drag += OnDrag;
        subscribed.DragEnd += OnDragEnd;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed is null)
        {
            return;
        }

        subscribed.SimpleTap -= OnSimpleTap;
        subscribed.DragStart -= OnDragStart;
        subscribed.Drag -= OnDrag;
        subscribed.DragEnd -= OnDragEnd;
        subscribed = null;
    }

    private bool Picked(Gesture g) => g.PickedObject == SceneObject;

    private void OnSimpleTap(Gesture g)
    {
        if (Picked(g))
        {
            DoLetterAnimation();
        }
    }

    private void OnDragStart(Gesture g)
    {
        originalLocation = Transform.Position;
        if (Picked(g))
        {
            deltaPosition = g.GetTouchToWorldPoint(g.PickedObject!.Transform.Position) - Transform.Position;
        }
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
            SetUV();
        }
    }
}
