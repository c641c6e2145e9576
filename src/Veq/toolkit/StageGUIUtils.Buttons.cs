using Stage.UI;

namespace VEQ_Utilities;

public static partial class StageGUIUtils
{
    /// <summary>The caption colour of a button that does not accept input: a pale grey-green.</summary>
    internal static readonly Color DisabledCaption = new(0.69f, 0.9f, 0.84f, 1f);

    /// <summary>Makes the button accept input or not, and colours its caption to match when it has one.</summary>
    public static void EnableButton(string obj, bool enable)
    {
        if (Named(nameof(EnableButton), obj) is { } go && SetInteractable(go, obj, enable))
        {
            // The caption step looks the button up again, as every by-name call does.
            VEQButtonTextColor(obj);
        }
    }

    public static void EnableButton(SceneObject obj, bool enable)
    {
        if (Given(nameof(EnableButton), obj) && SetInteractable(obj, obj.Name, enable))
        {
            VEQButtonTextColor(obj);
        }
    }

    /// <summary>Colours the button's first caption label white when it is interactable, pale grey-green when not.</summary>
    public static void VEQButtonTextColor(string button)
    {
        if (Named(nameof(VEQButtonTextColor), button) is { } go && Caption(go, button) is { } label)
        {
            label.Color = GetButtonState(button) ? Color.White : DisabledCaption;
        }
    }

    public static void VEQButtonTextColor(SceneObject button)
    {
        if (Given(nameof(VEQButtonTextColor), button) && Caption(button, button.Name) is { } label)
        {
            label.Color = GetButtonState(button) ? Color.White : DisabledCaption;
        }
    }

    /// <summary>The button's interactable flag; false, reported under EnableImageButton's prefix, when there is no button.</summary>
    public static bool GetButtonState(string button) =>
        Named(nameof(EnableImageButton), button) is { } go && Interactable(go, button);

    public static bool GetButtonState(SceneObject button) =>
        Given(nameof(EnableImageButton), button) && Interactable(button, button.Name);

    /// <summary>Sets the flag; true when the object has a caption label to colour next.</summary>
    private static bool SetInteractable(SceneObject go, string name, bool enable)
    {
        if (go.GetComponent<Button>() is not { } b)
        {
            ToolkitReport.NotFound(Class, nameof(EnableButton), name);
            return false;
        }

        b.Interactable = enable;
        return go.GetComponentInChildren<Text>() is not null;
    }

    private static Text? Caption(SceneObject go, string name)
    {
        var label = go.GetComponentInChildren<Text>();
        if (label is null)
        {
            ToolkitReport.NotFound(Class, nameof(VEQButtonTextColor), name);
        }

        return label;
    }

    private static bool Interactable(SceneObject go, string name)
    {
        if (go.GetComponent<Button>() is { } b)
        {
            return b.Interactable;
        }

        ToolkitReport.NotFound(Class, nameof(EnableImageButton), name);
        return false;
    }
}
