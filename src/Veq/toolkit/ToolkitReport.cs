using Stage;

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
}
