using Stage.UI;

namespace VEQ_Utilities;

/// <summary>
/// The screen-space UI over the camera view: panels through their canvas groups, images and vector images,
/// buttons with their caption coloured to match, and images pulsed by a scale tween.
/// </summary>
public static partial class StageGUIUtils
{
    private const string Class = "StageGUIUtils";

    /// <summary>Shows (alpha 1, interactable) or hides (alpha 0, not interactable) a panel; blocking touches is left alone.</summary>
    public static void EnablePanel(string panelName, bool enable) =>
        On<CanvasGroup>(nameof(EnablePanel), panelName, g => Show(g, enable));

    public static void EnablePanel(SceneObject panelName, bool enable) =>
        On<CanvasGroup>(nameof(EnablePanel), panelName, g => Show(g, enable));

    public static void SetPanelAlpha(string panelName, float alpha) =>
        On<CanvasGroup>(nameof(SetPanelAlpha), panelName, g => g.Alpha = alpha);

    public static void SetPanelAlpha(SceneObject panelName, float alpha) =>
        On<CanvasGroup>(nameof(SetPanelAlpha), panelName, g => g.Alpha = alpha);

    public static void EnablePanelInteractivity(string panelName, bool enable) =>
        On<CanvasGroup>(nameof(EnablePanelInteractivity), panelName, g => g.Interactable = enable);

    public static void EnablePanelInteractivity(SceneObject panelName, bool enable) =>
        On<CanvasGroup>(nameof(EnablePanelInteractivity), panelName, g => g.Interactable = enable);

    public static void EnablePanelBlockRaytrace(string panelName, bool enable) =>
        On<CanvasGroup>(nameof(EnablePanelBlockRaytrace), panelName, g => g.BlocksRaycasts = enable);

    public static void EnablePanelBlockRaytrace(SceneObject panelName, bool enable) =>
        On<CanvasGroup>(nameof(EnablePanelBlockRaytrace), panelName, g => g.BlocksRaycasts = enable);

    private static void Show(CanvasGroup group, bool enable)
    {
        group.Alpha = enable ? 1f : 0f;
        group.Interactable = enable;
    }

    /// <summary>The by-name step on the object's component of kind T; a missing object or component is reported.</summary>
    private static void On<T>(string operation, string obj, Action<T> step)
        where T : Component
    {
        if (Named(operation, obj) is { } go)
        {
            On(operation, go, obj, step);
        }
    }

    private static void On<T>(string operation, SceneObject obj, Action<T> step)
        where T : Component
    {
        if (Given(operation, obj))
        {
            On(operation, obj, obj.Name, step);
        }
    }

    private static void On<T>(string operation, SceneObject go, string name, Action<T> step)
        where T : Component
    {
        if (go.GetComponent<T>() is { } c)
        {
            step(c);
        }
        else
        {
            ToolkitReport.NotFound(Class, operation, name);
        }
    }

    private static SceneObject? Named(string operation, string obj) => ToolkitReport.Named(Class, operation, obj);

    private static bool Given(string operation, SceneObject? obj) => ToolkitReport.Given(Class, operation, obj);
}
