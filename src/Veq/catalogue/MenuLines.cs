namespace Veq.Catalogue;

/// <summary>
/// Lookups and the lines the menu writes where its operations meet a missing object or component. The menu's
/// operations expect the overlay's objects to exist; when one is not there the step is skipped with one error
/// line that names the operation and the object, so a content fault shows in the log instead of stopping the frame.
/// </summary>
internal static class MenuLines
{
    public const string Class = "MenuController";

    public static Engine Engine => Engine.Current;

    public static Log Log => Engine.Current.Log;

    public static SceneObject? Find(string name) => Engine.Current.Find(name);

    /// <summary>"MenuController - Operation: " then the problem, at error level.</summary>
    public static void Error(string operation, string problem) => Log.Error($"{Class} - {operation}: {problem}");

    /// <summary>The active object of that name or path, or null after one error line.</summary>
    public static SceneObject? Named(string operation, string name)
    {
        var found = Find(name);
        if (found is null)
        {
            Error(operation, name + " cannot be found!!! Check your spelling or if the object is in the scene.");
        }

        return found;
    }

    /// <summary>The component of kind T on the object, or null after one error line.</summary>
    public static T? Require<T>(string operation, SceneObject? obj, string name)
        where T : Component
    {
        if (obj is null || !obj.IsAlive)
        {
            Error(operation, name + " cannot be found!!! Check your spelling or if the object is in the scene.");
            return null;
        }

        var component = obj.GetComponent<T>();
        if (component is null)
        {
            Error(operation, name + " has no " + typeof(T).Name + " component.");
        }

        return component;
    }

    /// <summary>The named object's component of kind T, or null after one error line.</summary>
    public static T? Require<T>(string operation, string name)
        where T : Component =>
        Named(operation, name) is { } found ? Require<T>(operation, found, name) : null;

    public static string NameOf(SceneObject? obj) => obj is null ? "(none)" : obj.Name;
}
