/*
 * Writes position, rotation, scale or parent straight to an object's transform, and can also start
 * a tween that turns an object about an axis. For the direct writes, the overloads that take a
 * name look the object up and those that take an object check it for null; both then meet in one
 * private method per property, which does the write. A failed lookup is passed on as null, so that
 * the private method can report it under the public method's name.
 */
using System.Numerics;

namespace VEQ_Utilities;

/// <summary>
/// Places, turns, scales and re-parents scene objects at once, or over time through the tweening library. The
/// tweens it starts are not kept: they run until they end or are cancelled through <see cref="Delay"/>.
/// </summary>
public static partial class TransformUtils
{
    private const string Class = "TransformUtils";

    public static void SetObjectPosition(string obj, bool isLocal, Vector3 position) =>
        SetPosition(ToolkitReport.Find(obj), obj, isLocal, position);

    /// <summary>
    /// The null check runs before obj.Name is read, which would throw on null.
    /// </summary>
    public static void SetObjectPosition(SceneObject obj, bool isLocal, Vector3 position)
    {
        if (!ObjectUtils.NotGiven(obj, Class, nameof(SetObjectPosition)))
        {
            SetPosition(obj, obj.Name, isLocal, position);
        }
    }

    public static void SetObjectRotation(string obj, bool isLocal, Vector3 rotation) =>
        SetRotation(ToolkitReport.Find(obj), obj, isLocal, rotation);

    public static void SetObjectRotation(SceneObject obj, bool isLocal, Vector3 rotation)
    {
        if (!ObjectUtils.NotGiven(obj, Class, nameof(SetObjectRotation)))
        {
            SetRotation(obj, obj.Name, isLocal, rotation);
        }
    }

    /// <summary>
    /// Scale has no world variant here: SetScale writes LocalScale.
    /// </summary>
    public static void SetObjectScale(string obj, Vector3 scale) => SetScale(ToolkitReport.Find(obj), obj, scale);

    public static void SetObjectScale(SceneObject obj, Vector3 scale)
    {
        if (!ObjectUtils.NotGiven(obj, Class, nameof(SetObjectScale)))
        {
            SetScale(obj, obj.Name, scale);
        }
    }

    /// <summary>Hangs <paramref name="target"/> under <paramref name="parent"/>, keeping its world placement.</summary>
    public static void SetObjectParent(string target, string parent)
    {
        // Both names are looked up before either is judged, so one message can cover a missing
        // child, a missing parent or both.
        var child = ToolkitReport.Find(target);
        var newParent = ToolkitReport.Find(parent);
        Reparent(child, newParent, target, parent);
    }

    public static void SetObjectParent(SceneObject target, SceneObject parent)
    {
        // With both arguments null the message names the target, because the conditional tests it
        // first.
        if (target is null || parent is null)
        {
            ToolkitReport.Log.Error(ToolkitReport.Prefix(Class, nameof(SetObjectParent))
                + $"no object was given (null) for the {(target is null ? "target" : "parent")}; nothing was done.");
            return;
        }

        Reparent(target, parent, target.Name, parent.Name);
    }

    /// <summary>
    /// Turns the object in place by <paramref name="amount"/> degrees about a direction in world space, or in its own
    /// axes when <paramref name="local"/>; a negative <paramref name="repeat"/> spins without end.
    /// </summary>
    public static void RotateAroundAxis(string obj, Vector3 axis, float amount, float time, int repeat, bool local)
    {
        var found = ToolkitReport.Find(obj);
        if (found is null)
        {
            ToolkitReport.Log.Error($"TransformUtils - Rotate Around Axis: Cannot find {obj}! Make sure {obj} is in the scene or the spelling is correct.");
            return;
        }

        // The count is a plain int, so SetRepeat is called whatever its value; RotateObject, by
        // contrast, has overloads that leave the count unset.
        ToolkitReport.Engine.Tweens.TurnBy(found, axis, amount, time, local).SetRepeat(repeat);
    }

    private static void SetPosition(SceneObject? obj, string name, bool isLocal, Vector3 position)
    {
        if (obj is null)
        {
            ToolkitReport.NotFound(Class, nameof(SetObjectPosition), name);
        }
        else if (isLocal)
        {
            obj.Transform.LocalPosition = position;
        }
        else
        {
            obj.Transform.Position = position;
        }
    }

    private static void SetRotation(SceneObject? obj, string name, bool isLocal, Vector3 rotation)
    {
        if (obj is null)
        {
            ToolkitReport.NotFound(Class, nameof(SetObjectRotation), name);
            return;
        }

        // The transform takes a quaternion, so the three angles are converted first, and the one
        // result serves either space.
        var q = Euler.ToQuaternion(rotation);
        if (isLocal)
        {
            obj.Transform.LocalRotation = q;
        }
        else
        {
            obj.Transform.Rotation = q;
        }
    }

    private static void SetScale(SceneObject? obj, string name, Vector3 scale)
    {
        if (obj is null)
        {
            ToolkitReport.NotFound(Class, nameof(SetObjectScale), name);
        }
        else
        {
            obj.Transform.LocalScale = scale;
        }
    }

    private static void Reparent(SceneObject? target, SceneObject? parent, string targetName, string parentName)
    {
        // Either one missing stops the change, and the message gives both names without saying
        // which lookup failed.
        if (target is null || parent is null)
        {
            ToolkitReport.Log.Error(ToolkitReport.Prefix(Class, nameof(SetObjectParent)) + targetName + " or " + parentName + ToolkitReport.NotFoundSuffix);
            return;
        }

        // The world placement is held, so the local one has to change: a child at world (5, 0, 0)
        // put under an unturned, unscaled parent at (2, 0, 0) ends with the local position (3, 0,
        // 0).
        target.Transform.SetParent(parent.Transform, worldPositionStays: true);
    }
}
