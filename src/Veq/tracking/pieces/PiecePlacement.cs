using VEQ_Utilities;

namespace Veq.Tracking.Pieces;

/// <summary>
/// Hangs a freshly made content instance under its target. The tracker moves targets to their pose in front of a
/// fixed AR camera, so keeping the instance's world pose (as a plain re-parenting does) would tilt and shift the
/// content against a target that is already posed; the instance keeps the position and rotation its template gave
/// it, relative to the target, and the re-parenting still logs and reports as it always does.
/// </summary>
internal static class PiecePlacement
{
    public static void HangUnder(string instance, string target, Action<string, string>? reparent = null)
    {
        var found = Engine.Current.Find(instance);
        var rotation = found?.Transform.LocalRotation;
        var position = found?.Transform.LocalPosition;
        (reparent ?? TransformUtils.SetObjectParent)(instance, target);
        if (found is { IsAlive: true } && rotation is { } r && position is { } p && found.Transform.Parent?.SceneObject.Name == target)
        {
            found.Transform.LocalRotation = r;
            found.Transform.LocalPosition = p;
        }
    }
}
