using System.Numerics;
using Stage.Tweening;
using Stage.UI;
using VEQ_Utilities;

namespace Veq.Catalogue;

// The overlay's own widget operations: the toolkit's effects, with the menu's lines for what is missing.
public sealed partial class MenuController
{
    /// <summary>Logs the name, then shows (alpha 1, interactable) or hides (alpha 0, not interactable) the panel.</summary>
    public static void EnablePanel(string panelName, bool enable)
    {
        if (!TryEnablePanel(panelName, enable))
        {
            MenuLines.Named(nameof(EnablePanel), panelName);
        }
    }

    public static void EnablePanel(SceneObject panel, bool enable) => SwitchPanel(panel, MenuLines.NameOf(panel), enable);

    public static void SetPanelAlpha(string panelName, float alpha)
    {
        if (MenuLines.Require<CanvasGroup>(nameof(SetPanelAlpha), panelName) is { } group)
        {
            group.Alpha = alpha;
        }
    }

    public static void SetPanelAlpha(SceneObject panel, float alpha)
    {
        if (MenuLines.Require<CanvasGroup>(nameof(SetPanelAlpha), panel, MenuLines.NameOf(panel)) is { } group)
        {
            group.Alpha = alpha;
        }
    }

    public static void EnablePanelInteractivity(string panelName, bool enable)
    {
        if (MenuLines.Require<CanvasGroup>(nameof(EnablePanelInteractivity), panelName) is { } group)
        {
            group.Interactable = enable;
        }
    }

    public static void EnablePanelInteractivity(SceneObject panel, bool enable)
    {
        if (MenuLines.Require<CanvasGroup>(nameof(EnablePanelInteractivity), panel, MenuLines.NameOf(panel)) is { } group)
        {
            group.Interactable = enable;
        }
    }

    public static void EnablePanelBlockRaytrace(string panelName, bool enable)
    {
        if (MenuLines.Require<CanvasGroup>(nameof(EnablePanelBlockRaytrace), panelName) is { } group)
        {
            group.BlocksRaycasts = enable;
        }
    }

    /// <summary>Logs "go" and the object's name, then switches its raster image.</summary>
    public static void EnableImage(string obj, bool enable)
    {
        if (MenuLines.Named(nameof(EnableImage), obj) is not { } found)
        {
            return;
        }

        MenuLines.Log.Info("go" + found.Name);
        if (MenuLines.Require<Image>(nameof(EnableImage), found, obj) is { } image)
        {
            ImageSwitch.Enable(image, enable);
        }
    }

    public static void EnableVectorImage(string obj, bool enable)
    {
        if (MenuLines.Require<VectorImage>(nameof(EnableVectorImage), obj) is { } image)
        {
            image.Enabled = enable;
        }
    }

    /// <summary>Sets whether the button takes input, and recolours its caption when it has one.</summary>
    public static void EnableButton(string obj, bool enable)
    {
        if (MenuLines.Require<Button>(nameof(EnableButton), obj) is not { } button)
        {
            return;
        }

        button.Interactable = enable;
        if (button.GetComponentInChildren<Text>() is not null)
        {
            VEQButtonTextColor(obj);
        }
    }

    public static void EnableButton(Button button, bool enable)
    {
        if (button is null || !button.IsAlive)
        {
            MenuLines.Error(nameof(EnableButton), "no button was given.");
            return;
        }

        button.Interactable = enable;
        if (button.GetComponentInChildren<Text>() is { } label)
        {
            label.Color = CaptionColor(button.Interactable);
        }
    }

    /// <summary>Colours the button's first caption white when it takes input, pale grey-green when it does not.</summary>
    public static void VEQButtonTextColor(string button)
    {
        if (MenuLines.Named(nameof(VEQButtonTextColor), button) is not { } found)
        {
            return;
        }

        if (found.GetComponentInChildren<Text>() is not { } label)
        {
            MenuLines.Error(nameof(VEQButtonTextColor), button + " has no Text component.");
            return;
        }

        label.Color = CaptionColor(GetButtonState(button));
    }

    public static bool GetButtonState(string button) =>
        MenuLines.Require<Button>(nameof(GetButtonState), button) is { } b && b.Interactable;

    /// <summary>Shows or hides the button's raster image, or its vector image when it has no raster one.</summary>
    public static void ShowButton(string obj, bool enable)
    {
        if (!SwitchEitherImage(MenuLines.Find(obj), enable))
        {
            ShowButtonError(obj);
        }
    }

    public static void ShowButton(Button button, bool enable)
    {
        var obj = button is { IsAlive: true } ? button.SceneObject : null;
        if (!SwitchEitherImage(obj, enable))
        {
            ShowButtonError(obj?.Name ?? "(none)");
        }
    }

    /// <summary>Logs the name, switches the raster image (or else the vector image), then sets whether the button takes input.</summary>
    public static void EnableImageButton(string obj, bool enable)
    {
        MenuLines.Log.Info(obj);
        var found = MenuLines.Named(nameof(EnableImageButton), obj);
        if (found is null)
        {
            return;
        }

        if (!SwitchEitherImage(found, enable))
        {
            MenuLines.Error(nameof(EnableImageButton), obj + " has no Image or VectorImage component.");
        }

        EnableButton(obj, enable);
    }

    public static void EnableVectorImageButton(string obj, bool enable)
    {
        EnableVectorImage(obj, enable);
        EnableButton(obj, enable);
    }

    public static void SetImageColor(string obj, Color color)
    {
        if (MenuLines.Require<Image>(nameof(SetImageColor), obj) is { } image)
        {
            image.Color = color;
        }
    }

    public static void SetRichTextColor(Text label, Color color)
    {
        if (label is null || !label.IsAlive)
        {
            MenuLines.Error(nameof(SetRichTextColor), "no label was given.");
            return;
        }

        label.Color = color;
    }

    /// <summary>Scales the object's rectangle to its scale now times <paramref name="value"/>, after a wait, repeating as asked.</summary>
    public static void TweenScaleImage(string obj, float value, float time, EaseType tweenType, int repeat, float waitTime)
    {
        if (MenuLines.Require<RectTransform>(nameof(TweenScaleImage), obj) is not { } rect)
        {
            return;
        }

        var target = rect.Transform.LocalScale * value;
        rect.Engine.Tweens.ScaleTo(rect.SceneObject, target, time).SetEase(tweenType).SetRepeat(repeat).SetDelay(waitTime);
    }

    /// <summary>Sets the local scale of the object's rectangle; an object that is not there is passed over.</summary>
    public static void SetPanelScale(string obj, Vector3 scale)
    {
        if (MenuLines.Find(obj) is { } found)
        {
            found.Transform.LocalScale = scale;
        }
    }

    private static Color CaptionColor(bool interactable) => interactable ? Color.White : StageGUIUtils.DisabledCaption;

    /// <summary>The name line and the switch; false, with nothing more written, when no such object is active.</summary>
    private static bool TryEnablePanel(string panelName, bool enable)
    {
        MenuLines.Log.Info(panelName);
        if (MenuLines.Find(panelName) is not { } panel)
        {
            return false;
        }

        SwitchPanel(panel, panelName, enable);
        return true;
    }

    private static void SwitchPanel(SceneObject? panel, string name, bool enable)
    {
        if (panel is not { IsAlive: true } || panel.GetComponent<CanvasGroup>() is not { } group)
        {
            MenuLines.Log.Error($"{MenuLines.Class} - {nameof(EnablePanel)}: {name} does not have a Canvas Group component!!!");
            return;
        }

        group.Alpha = enable ? 1f : 0f;
        group.Interactable = enable;
    }

    /// <summary>The raster image if there is one, else the vector image; false when the object or both are missing.</summary>
    private static bool SwitchEitherImage(SceneObject? obj, bool enable)
    {
        if (obj is not { IsAlive: true })
        {
            return false;
        }

        if (obj.GetComponent<Image>() is { } image)
        {
            image.Enabled = enable;
            return true;
        }

        if (obj.GetComponent<VectorImage>() is { } vector)
        {
            vector.Enabled = enable;
            return true;
        }

        return false;
    }

    private static void ShowButtonError(string name) =>
        MenuLines.Log.Error($"{MenuLines.Class} - {nameof(ShowButton)}: {name} canot be found! Check your spelling or if the object is in the scene.");
}
