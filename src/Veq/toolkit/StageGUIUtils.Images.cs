using Stage.Tweening;
using Stage.UI;

namespace VEQ_Utilities;

public static partial class StageGUIUtils
{
    /// <summary>Shows or hides the object's image with what is laid on it.</summary>
    public static void EnableImage(string obj, bool enable) =>
        On<Image>(nameof(EnableImage), obj, i => ImageSwitch.Enable(i, enable));

    public static void EnableImage(SceneObject obj, bool enable) =>
        On<Image>(nameof(EnableImage), obj, i => ImageSwitch.Enable(i, enable));

    public static void EnableVectorImage(string obj, bool enable) =>
        On<VectorImage>(nameof(EnableVectorImage), obj, i => i.Enabled = enable);

    public static void EnableVectorImage(SceneObject obj, bool enable) =>
        On<VectorImage>(nameof(EnableVectorImage), obj, i => i.Enabled = enable);

    /// <summary>Switches the object's UI image, or else its vector image; an object with neither is left alone.</summary>
    public static void EnableImageButton(string obj, bool enable)
    {
        if (Named(nameof(EnableImageButton), obj) is { } go)
        {
            SwitchEitherImage(go, enable);
        }
    }

    public static void EnableImageButton(SceneObject obj, bool enable)
    {
        if (Given(nameof(EnableImageButton), obj))
        {
            SwitchEitherImage(obj, enable);
        }
    }

    public static void SetImageColor(string obj, Color color) =>
        On<Image>(nameof(SetImageColor), obj, i => i.Color = color);

    public static void SetImageColor(SceneObject obj, Color color) =>
        On<Image>(nameof(SetImageColor), obj, i => i.Color = color);

    /// <summary>Colours the object's vector image as <see cref="SetImageColor(string, Color)"/> colours an image.</summary>
    public static void SetSVGColor(string obj, Color color) =>
        On<VectorImage>(nameof(SetSVGColor), obj, i => i.Color = color);

    public static void SetSVGColor(SceneObject obj, Color color) =>
        On<VectorImage>(nameof(SetSVGColor), obj, i => i.Color = color);

    /// <summary>
    /// Scales the image to its current scale times <paramref name="value"/> (worked out now, at the call) over
    /// <paramref name="time"/> seconds, after <paramref name="waitTime"/> seconds; a negative repeat never ends.
    /// </summary>
    public static void TweenScaleImage(string obj, float value, float time, EaseType easeType, int repeat, float waitTime) =>
        On<RectTransform>(nameof(TweenScaleImage), obj, r => TweenScale(r, value, time, easeType, repeat, waitTime));

    public static void TweenScaleImage(SceneObject obj, float value, float time, EaseType easeType, int repeat, float waitTime) =>
        On<RectTransform>(nameof(TweenScaleImage), obj, r => TweenScale(r, value, time, easeType, repeat, waitTime));

    private static void SwitchEitherImage(SceneObject go, bool enable)
    {
        // A button's own image only: its label stays.
        if (go.GetComponent<Image>() is { } image)
        {
            image.Enabled = enable;
        }
        else if (go.GetComponent<VectorImage>() is not null)
        {
            EnableVectorImage(go, enable);
        }
    }

    private static void TweenScale(RectTransform rect, float value, float time, EaseType easeType, int repeat, float waitTime)
    {
        var target = rect.Transform.LocalScale * value;
        rect.Engine.Tweens.ScaleTo(rect.SceneObject, target, time)
            .SetEase(easeType)
            .SetRepeat(repeat)
            .SetDelay(waitTime);
    }
}
