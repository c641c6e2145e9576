using System.Numerics;
using Stage.App;
using Stage.Core;
using Stage.Physics;
using Stage.Resources;

namespace Stage.Render;

/// <summary>
/// A view into the scene. The camera looks along its transform's forward (+Z) with up +Y; its scale is ignored.
/// Screen points are pixels with (0, 0) at the top-left corner of the screen and y growing downwards, over
/// <see cref="AppInfo.ScreenWidth"/> by <see cref="AppInfo.ScreenHeight"/>. A screen point's z, where one is
/// taken or given, is the distance in front of the camera along its view direction (not along the ray).
/// <para>
/// Matrices are System.Numerics row-vector matrices. <see cref="ViewMatrix"/> maps world space to left-handed view
/// space (+X right, +Y up, +Z forward); <see cref="ProjectionMatrix"/> maps view space to clip space with x and y
/// in [-1, 1] (y up) after the divide by w, and depth 0 at the near plane and 1 at the far plane. A
/// <see cref="ProjectionMatrixOverride"/> must follow the same convention.
/// </para>
/// </summary>
public class Camera : Behaviour
{
    /// <summary>The tag that marks the camera <see cref="Main"/> prefers.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _aspect;

    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view volume in world units (orthographic only).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>What is cleared before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The colour a solid-colour clear fills with.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Drawing order among cameras: lower depth draws first.</summary>
    public float Depth { get; set; }

    /// <summary>Width over height; the screen's unless set to a positive value.</summary>
    public float Aspect
    {
        get => _aspect > 0f ? _aspect : (float)PixelWidth / PixelHeight;
        set => _aspect = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The object layers this camera draws, one bit per layer; all of them by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// A texture the camera renders into instead of the screen (its pixels are replaced each frame, and its size is
    /// the camera's pixel size); null draws to the screen.
    /// </summary>
    public Texture2D? TargetTexture { get; set; }

    /// <summary>
    /// Whether the camera draws into <see cref="TargetTexture"/> this frame (true by default). A reader that takes
    /// pictures only now and then clears it on the frames it would not take one; the texture keeps its last picture.
    /// </summary>
    public bool TextureWanted { get; set; } = true;

    /// <summary>
    /// Where the camera stood (its <see cref="CameraToWorldMatrix"/>) when the picture now in
    /// <see cref="TargetTexture"/>'s pixels was drawn. The drawing backend sets it with the pixels, which may come a
    /// frame or more after the drawing; null until a picture has come back.
    /// </summary>
    public Matrix4x4? TexturePose { get; set; }

    /// <summary>When set, used as <see cref="ProjectionMatrix"/> instead of the one built from the fields (e.g. a tracker's intrinsics).</summary>
    public Matrix4x4? ProjectionMatrixOverride { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, Engine.Application.ScreenWidth);

    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, Engine.Application.ScreenHeight);

    /// <summary>World to view space.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>View to world space (the camera's placement without scale).</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>View to clip space.</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionMatrixOverride ?? BuildProjection();

    /// <summary>True when the culling mask includes the layer.</summary>
    public bool SeesLayer(int layer) => (uint)layer < SceneObject.LayerCount && (CullingMask & (1 << layer)) != 0;

    /// <summary>Forgets a set aspect and follows the screen again.</summary>
    public void ResetAspect() => _aspect = 0f;

    /// <summary>The ray from the near plane through a screen point (pixels, top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Unproject(screen, out var near, out var far);
        var toWorld = CameraToWorldMatrix;
        var a = Vector3.Transform(near, toWorld);
        var b = Vector3.Transform(far, toWorld);
        return new Ray(a, b - a);
    }

    /// <summary>The world point under screen point (x, y) at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenAndDepth)
    {
        Unproject(new Vector2(screenAndDepth.X, screenAndDepth.Y), out var near, out var far);
        var span = far.Z - near.Z;
        var view = MathF.Abs(span) < 1e-12f ? near : near + ((far - near) * ((screenAndDepth.Z - near.Z) / span));
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    /// <summary>
    /// The screen point (pixels, top-left origin) of a world point, with z its distance in front of the camera
    /// (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? MathF.CopySign(1e-12f, clip.W) : clip.W;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>
    /// The camera the app means by "the main camera": the first enabled camera on an active object tagged
    /// <see cref="MainCameraTag"/> (hierarchy order), else the first enabled camera of the loaded scenes that draws
    /// to the screen (not into a texture), else null.
    /// </summary>
    public static Camera? Main(Engine engine)
    {
        foreach (var o in engine.FindObjectsWithTag(MainCameraTag))
        {
            foreach (var c in o.GetComponents<Camera>())
            {
                if (c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }

        foreach (var c in engine.FindObjectsOfType<Camera>())
        {
            if (c.IsActiveAndEnabled && c.TargetTexture is null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every enabled camera on an active object, by <see cref="Depth"/> (hierarchy order among equals).</summary>
    public static Camera[] AllCameras(Engine engine) =>
        engine.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();

    private Matrix4x4 BuildProjection()
    {
        // Scene files may hold any numbers; keep the matrix well formed rather than throw.
        var near = float.IsFinite(NearClipPlane) ? Math.Max(NearClipPlane, 1e-4f) : 0.3f;
        var far = float.IsFinite(FarClipPlane) && FarClipPlane > near + 1e-3f ? FarClipPlane : near + 1e-3f;
        var aspect = Aspect;
        if (Orthographic)
        {
            var height = 2f * (float.IsFinite(OrthographicSize) && OrthographicSize != 0f ? MathF.Abs(OrthographicSize) : 5f);
            return Matrix4x4.CreateOrthographicLeftHanded(height * aspect, height, near, far);
        }

        var fov = float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, 0.01f, 179f) : 60f;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov * MathF.PI / 180f, aspect, near, far);
    }

    /// <summary>The view-space points of a screen point on the near (depth 0) and far (depth 1) planes.</summary>
    private void Unproject(Vector2 screen, out Vector3 near, out Vector3 far)
    {
        var ndcX = (2f * screen.X / PixelWidth) - 1f;
        var ndcY = 1f - (2f * screen.Y / PixelHeight);
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inverse))
        {
            near = Vector3.Zero;
            far = Vector3.UnitZ;
            return;
        }

        near = Divide(Vector4.Transform(new Vector4(ndcX, ndcY, 0f, 1f), inverse));
        far = Divide(Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), inverse));
    }

    private static Vector3 Divide(Vector4 v) => MathF.Abs(v.W) < 1e-20f ? new Vector3(v.X, v.Y, v.Z) : new Vector3(v.X, v.Y, v.Z) / v.W;
}
