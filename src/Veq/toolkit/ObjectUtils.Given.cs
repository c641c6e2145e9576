namespace VEQ_Utilities;

public static partial class ObjectUtils
{
    /// <summary>
    /// True when a by-reference form was handed no object; then one error line names the operation and the step
    /// is skipped, since there is no name to put in a not-found report.
    /// </summary>
    internal static bool NotGiven(SceneObject? obj, string className, string operation)
    {
        if (obj is not null)
        {
            return false;
        }

        ToolkitReport.Log.Error(ToolkitReport.Prefix(className, operation) + "no object was given (null); nothing was done.");
        return true;
    }

    /// <summary>Components of a kind on the object and on its active descendants, in hierarchy order.</summary>
    internal static List<T> OnObjectAndActiveChildren<T>(SceneObject obj)
        where T : class
    {
        var found = new List<T>();
        Collect(obj.Transform, found, isRoot: true);
        return found;
    }

    private static void Collect<T>(Transform t, List<T> found, bool isRoot)
        where T : class
    {
        var o = t.SceneObject;
        if (!isRoot && !o.ActiveSelf)
        {
            return;
        }

        found.AddRange(o.GetComponents<T>());
        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), found, isRoot: false);
        }
    }
}
