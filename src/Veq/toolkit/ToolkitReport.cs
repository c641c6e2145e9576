namespace VEQ_Utilities;

/// <summary>
/// The one way toolkit operations look objects up and report what they could not find. Names are the contract
/// with content authors, so every report is built here from a prefix and the name.
/// </summary>
internal static class ToolkitReport
{
    public const string NotFoundSuffix = " cannot be found!!! Check your spelling or if the object is in the scene.";

    /// <summary>The engine whose scenes the toolkit works on: the one of the calling thread.</summary>
    public static Engine Engine => Engine.Current;

    public static Log Log => Engine.Current.Log;

    /// <summary>The active object with that name or path in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => Engine.Current.Find(name);

    /// <summary>"Class - Operation: " as the reports and success lines begin.</summary>
    public static string Prefix(string className, string operation) => $"{className} - {operation}: ";

    /// <summary>The not-found report at error level: prefix, name, fixed suffix.</summary>
    public static void NotFound(string className, string operation, string name) =>
        Log.Error(Prefix(className, operation) + name + NotFoundSuffix);

    /// <summary>The by-name lookup of an operation: the object, or null after the not-found report.</summary>
    public static SceneObject? Named(string className, string operation, string name)
    {
        var found = Find(name);
        if (found is null)
        {
            NotFound(className, operation, name);
        }

        return found;
    }

    /// <summary>A by-reference form handed no object has no name to report, so it says so and does nothing.</summary>
    public static bool Given(string className, string operation, SceneObject? obj)
    {
        if (obj is null)
        {
            Log.Error(Prefix(className, operation) + "no object was given (null).");
            return false;
        }

        return true;
    }
}
