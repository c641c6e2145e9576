/*
 * Switches renderers and colliders and writes transforms for scene objects given by name. The
 * visibility, collider and turning operations do their own lookup, while the position, rotation,
 * scale and parent operations go through Placed, which logs a failed lookup and returns null so
 * that the caller skips its write. Nothing found is kept between calls, so each call acts on
 * whatever the scene holds under that name at that moment.
 */
using System.Numerics;
using Stage.Physics;

public sealed partial class Utilities
{
    public static void ShowObject(string obj, bool children, bool show)
    {
        var found = Find(obj);
        if (found is null)
        {
            Log.Error(nameof(ShowObject) + EmptyField);
            return;
        }

        // With the flag set, the object's own renderer is switched along with those of its active
        // descendants. Finding no renderer at all is not reported here; the closing line is logged
        // all the same.
        if (children)
        {
            foreach (var r in found.GetComponentsInChildren<Renderer>())
            {
                r.Enabled = show;
            }

            Log.Info("ShowObject: Child are being shown/hidden from object " + found.Name + ".");
            return;
        }

        if (found.GetComponent<Renderer>() is not { } own)
        {
            Unchecked(nameof(ShowObject), found.Name + " has no Renderer.");
            return;
        }

        own.Enabled = show;
        Log.Info("ShowObject: " + found.Name + " is being shown/hidden.");
    }

    public static void EnableCollider(string obj, bool children, bool enable)
    {
        var found = Find(obj);
        if (found is null)
        {
            Log.Error(nameof(EnableCollider) + EmptyField);
            return;
        }

        if (children)
        {
            foreach (var c in found.GetComponentsInChildren<Collider>())
            {
                c.Enabled = enable;
            }

            Log.Info("EnableCollider: Child colliders are being enabled/disabled from object " + found.Name + ".");
            return;
        }

        if (found.GetComponent<Collider>() is not { } own)
        {
            Unchecked(nameof(EnableCollider), found.Name + " has no Collider.");
            return;
        }

        own.Enabled = enable;
        Log.Info("EnableCollider: " + found.Name + "'s collider is being enabled/disabled.");
    }

    /// <summary>
    /// Each half looks the name up and reports by itself, so an unknown name gives two error lines.
    /// With children false, an object that has a renderer but no collider is still shown or hidden
    /// before the collider half reports.
    /// </summary>
    public static void EnableObject(string obj, bool children, bool enable)
    {
        ShowObject(obj, children, enable);
        EnableCollider(obj, children, enable);
    }

    public static void SetObjectPosition(string obj, bool isLocal, Vector3 position)
    {
        if (Placed(obj, nameof(SetObjectPosition)) is not { } t)
        {
            return;
        }

        if (isLocal)
        {
            t.LocalPosition = position;
        }
        else
        {
            t.Position = position;
        }
    }

    public static void SetObjectRotation(string obj, bool isLocal, Vector3 rotation)
    {
        if (Placed(obj, nameof(SetObjectRotation)) is not { } t)
        {
            return;
        }

        // Both rotation properties take a quaternion, so the Euler angles are converted once,
        // ahead of the choice of space.
        var q = Euler.ToQuaternion(rotation);
        if (isLocal)
        {
            t.LocalRotation = q;
        }
        else
        {
            t.Rotation = q;
        }
    }

    public static void SetObjectScale(string obj, Vector3 scale)
    {
        if (Placed(obj, nameof(SetObjectScale)) is { } t)
        {
            t.LocalScale = scale;
        }
    }

    /// <summary>Hangs <paramref name="target"/> under <paramref name="parent"/>, keeping where it stands in the world.</summary>
    public static void SetObjectParent(string target, string parent)
    {
        var child = Placed(target, nameof(SetObjectParent));
        // The parent is looked up only after the child is found, so two bad names give one error
        // line, the one for the target.
        var holder = child is null ? null : Placed(parent, nameof(SetObjectParent));
        if (child is not null && holder is not null)
        {
            child.SetParent(holder, worldPositionStays: true);
        }
    }

    public static void RotateAroundAxis(string obj, Vector3 axis, float amount, float time, int repeat, bool local)
    {
        if (Find(obj) is not { } found)
        {
            Log.Error("Utilities - Rotate Around Axis: Cannot find " + obj + "! Make sure " + obj + " is in the scene or the spelling is correct.");
            return;
        }

        Engine.Current.Tweens.TurnBy(found, axis, amount, time, local).SetRepeat(repeat);
    }

    /// <summary>
    /// The operation name only labels the log line: with no "Door" in the scene, a SetObjectScale
    /// call logs "Utilities - SetObjectScale: cannot find Door."
    /// </summary>
    private static Transform? Placed(string name, string operation)
    {
        if (Find(name) is { } found)
        {
            return found.Transform;
        }

        Unchecked(operation, "cannot find " + name + ".");
        return null;
    }
}
