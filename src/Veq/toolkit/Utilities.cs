/// <summary>
/// The earlier all-in-one form of the toolkit: one component whose static operations cover animation,
/// visibility, transforms, particles, materials, audio and video. Each operation checks in its own old way
/// (an explicit check, a warning, a silent check or none); the lines it writes are content authors' contract.
/// Only <see cref="AnimateObjectAlpha"/> needs an instance, as the host of its routine.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Content calls it by its old global name.")]
public sealed partial class Utilities : Behaviour
{
    private const string EmptyField = ": Game Object field is empty!!!";

    private static Log Log => Engine.Current.Log;

    private static SceneObject? Find(string name) => Engine.Current.Find(name);

    /// <summary>
    /// The line written where the old component had no check and would have failed: the operation, then what
    /// was missing or bad. The step is skipped.
    /// </summary>
    private static void Unchecked(string operation, string problem) => Log.Error("Utilities - " + operation + ": " + problem);

    private static T? Require<T>(string operation, string name)
        where T : Component
    {
        if (Find(name) is not { } obj)
        {
            Unchecked(operation, "cannot find " + name + ".");
            return null;
        }

        if (obj.GetComponent<T>() is not { } component)
        {
            Unchecked(operation, name + " has no " + typeof(T).Name + ".");
            return null;
        }

        return component;
    }

    /// <summary>The renderers the children flag names: of the object and its active descendants, or its own first.</summary>
    private static Renderer[] RenderersOf(SceneObject obj, bool children) =>
        children ? obj.GetComponentsInChildren<Renderer>() : obj.GetComponent<Renderer>() is { } own ? [own] : [];
}
