using System.Numerics;
using Stage.Ar;
using Stage.Ar.Street;

namespace Veq.Dump;

/// <summary>
/// Where a found target is drawn on the screen and, on the virtual street, where its mural shows in the camera
/// image drawn behind it, both in screen pixels (corners top-left, top-right, bottom-right, bottom-left of the
/// picture). The two agree when content sits on its mural; a bug report's dump shows by how much they do not.
/// </summary>
public static class TargetOutlines
{
    /// <summary>The target's outline through the AR camera, from where the tracker placed it; null while not found.</summary>
    public static Vector2[]? OnScreen(ImageTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tracker = TrackerManager.Find(target.Engine);
        if (tracker is null || target.Trackable is not { } t || !TrackingRules.IsFound(target.CurrentStatus)
            || target.Engine.Find(tracker.Settings.ArCameraName)?.GetComponent<Camera>() is not { } camera)
        {
            return null;
        }

        var toWorld = Matrix4x4.CreateFromQuaternion(target.Transform.Rotation) * Matrix4x4.CreateTranslation(target.Transform.Position);
        float w = t.Target.Width * 0.5f, h = t.Target.Height * 0.5f;
        Vector3[] corners = [new(-w, 0, h), new(w, 0, h), new(w, 0, -h), new(-w, 0, -h)];
        return [.. corners.Select(c => camera.WorldToScreenPoint(Vector3.Transform(c, toWorld))).Select(p => new Vector2(p.X, p.Y))];
    }

    /// <summary>
    /// The target's mural in the camera image as the window draws it (seen from where the walker stands, cropped
    /// to cover the screen); null off the virtual street or when a corner is behind the camera.
    /// </summary>
    public static Vector2[]? MuralOnScreen(ImageTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var street = TrackerManager.Find(target.Engine)?.Street;
        if (street?.GetMural(target.TargetName) is not { } mural)
        {
            return null;
        }

        var app = target.Engine.Application;
        var intrinsics = street.Intrinsics;
        var shown = CoverFit.Source(intrinsics.Width, intrinsics.Height, app.ScreenWidth, app.ScreenHeight);
        var result = new Vector2[4];
        (float U, float V)[] corners = [(0, 1), (1, 1), (1, 0), (0, 0)];
        for (var i = 0; i < 4; i++)
        {
            if (intrinsics.Project(Vector3.Transform(mural.PointAt(corners[i].U, corners[i].V), street.WorldToCamera)) is not { } pixel)
            {
                return null;
            }

            result[i] = CoverFit.ToView(pixel, shown, app.ScreenWidth, app.ScreenHeight);
        }

        return result;
    }
}
