using System.Numerics;
using Veq.Behaviours.Interaction;

namespace Veq.Tracking.Logo;

/// <summary>
/// One letter of the logo: a tap plays its clip and steps its texture row; a drag moves it with the finger and
/// on release it springs back to where the drag began and steps its row (the drag is the content parts' own).
/// </summary>
public sealed class VEQLetterLogoClick : DragAndReturn
{
    public const float RowStep = 0.125f;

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

    protected override void OnTapped() => DoLetterAnimation();

    protected override void OnReleased() => SetUV();
}
