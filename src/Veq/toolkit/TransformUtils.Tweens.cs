/*
 * Starts move, rotate and scale tweens on a scene object that is given directly or found by name.
 * The public overloads fill in what the caller left out, null for the repeat count and NoEase for
 * the ease, and call Move, Rotate or Scale. Those wrap the matching tween library call in a lambda
 * and hand it to Start, which reports a missing object or else runs the lambda and then applies
 * the repeat count and the ease. A name that is not found goes on to Start as null, while a null
 * object stops at Given.
 */
using System.Numerics;
using Stage.Tweening;

namespace VEQ_Utilities;

public static partial class TransformUtils
{
    // Sentinel for the overloads that take no ease type; a null passed as an ease type is a caller error instead.
    private const string NoEase = "\0";

    /// <summary>
    /// The name is passed beside the lookup result because a failed lookup leaves no object to read
    /// a name from, and Start needs one for its report.
    /// </summary>
    public static void MoveObject(string obj, bool isLocal, Vector3 position, float time) =>
        Move(ToolkitReport.Find(obj), obj, isLocal, position, time, NoEase);

    public static void MoveObject(string obj, bool isLocal, Vector3 position, float time, string easeType) =>
        Move(ToolkitReport.Find(obj), obj, isLocal, position, time, easeType);

    /// <summary>
    /// Given must come first: reading Name from a null object would throw.
    /// </summary>
    public static void MoveObject(SceneObject obj, bool isLocal, Vector3 position, float time)
    {
        if (Given(obj, nameof(MoveObject)) is { } o)
        {
            Move(o, o.Name, isLocal, position, time, NoEase);
        }
    }

    public static void MoveObject(SceneObject obj, bool isLocal, Vector3 position, float time, string easeType)
    {
        if (Given(obj, nameof(MoveObject)) is { } o)
        {
            Move(o, o.Name, isLocal, position, time, easeType);
        }
    }

    /// <summary>Each angle travels to the nearest of its target and the target ± 360, so a full turn away means no turn.</summary>
    public static void RotateObject(string obj, bool isLocal, Vector3 rotation, float time) =>
        Rotate(ToolkitReport.Find(obj), obj, isLocal, rotation, time, null, NoEase);

    public static void RotateObject(string obj, bool isLocal, Vector3 rotation, float time, string easeType) =>
        Rotate(ToolkitReport.Find(obj), obj, isLocal, rotation, time, null, easeType);

    /// <summary>
    /// The count travels on as int?, so 0 still counts as given and reaches SetRepeat; null alone
    /// means that the overload had none.
    /// </summary>
    public static void RotateObject(string obj, bool isLocal, Vector3 rotation, float time, int repeat) =>
        Rotate(ToolkitReport.Find(obj), obj, isLocal, rotation, time, repeat, NoEase);

    public static void RotateObject(string obj, bool isLocal, Vector3 rotation, float time, int repeat, string easeType) =>
        Rotate(ToolkitReport.Find(obj), obj, isLocal, rotation, time, repeat, easeType);

    public static void RotateObject(SceneObject obj, bool isLocal, Vector3 rotation, float time)
    {
        if (Given(obj, nameof(RotateObject)) is { } o)
        {
            Rotate(o, o.Name, isLocal, rotation, time, null, NoEase);
        }
    }

    public static void RotateObject(SceneObject obj, bool isLocal, Vector3 rotation, float time, string easeType)
    {
        if (Given(obj, nameof(RotateObject)) is { } o)
        {
            Rotate(o, o.Name, isLocal, rotation, time, null, easeType);
        }
    }

    public static void RotateObject(SceneObject obj, bool isLocal, Vector3 rotation, float time, int repeat)
    {
        if (Given(obj, nameof(RotateObject)) is { } o)
        {
            Rotate(o, o.Name, isLocal, rotation, time, repeat, NoEase);
        }
    }

    public static void RotateObject(SceneObject obj, bool isLocal, Vector3 rotation, float time, int repeat, string easeType)
    {
        if (Given(obj, nameof(RotateObject)) is { } o)
        {
            Rotate(o, o.Name, isLocal, rotation, time, repeat, easeType);
        }
    }

    /// <summary>
    /// Scale offers no isLocal choice: ScaleTo takes the object, the target scale and the time.
    /// </summary>
    public static void ScaleTween(string obj, Vector3 scale, float time) =>
        Scale(ToolkitReport.Find(obj), obj, scale, time, null, NoEase);

    public static void ScaleTween(string obj, Vector3 scale, float time, string easeType) =>
        Scale(ToolkitReport.Find(obj), obj, scale, time, null, easeType);

    public static void ScaleTween(string obj, Vector3 scale, float time, int repeat) =>
        Scale(ToolkitReport.Find(obj), obj, scale, time, repeat, NoEase);

    public static void ScaleTween(string obj, Vector3 scale, float time, int repeat, string easeType) =>
        Scale(ToolkitReport.Find(obj), obj, scale, time, repeat, easeType);

    public static void ScaleTween(SceneObject obj, Vector3 scale, float time)
    {
        if (Given(obj, nameof(ScaleTween)) is { } o)
        {
            Scale(o, o.Name, scale, time, null, NoEase);
        }
    }

    public static void ScaleTween(SceneObject obj, Vector3 scale, float time, string easeType)
    {
        if (Given(obj, nameof(ScaleTween)) is { } o)
        {
            Scale(o, o.Name, scale, time, null, easeType);
        }
    }

    public static void ScaleTween(SceneObject obj, Vector3 scale, float time, int repeat)
    {
        if (Given(obj, nameof(ScaleTween)) is { } o)
        {
            Scale(o, o.Name, scale, time, repeat, NoEase);
        }
    }

    public static void ScaleTween(SceneObject obj, Vector3 scale, float time, int repeat, string easeType)
    {
        if (Given(obj, nameof(ScaleTween)) is { } o)
        {
            Scale(o, o.Name, scale, time, repeat, easeType);
        }
    }

    /// <summary>
    /// Turns the null check into a value, so that a caller can test and unwrap the object in a
    /// single pattern. Callers pass the public method's name as operation.
    /// </summary>
    private static SceneObject? Given(SceneObject? obj, string operation) =>
        ObjectUtils.NotGiven(obj, Class, operation) ? null : obj;

    /// <summary>
    /// Passes null for the repeat count, since no MoveObject overload takes one.
    /// </summary>
    private static void Move(SceneObject? obj, string name, bool isLocal, Vector3 position, float time, string? ease) =>
        Start(obj, name, nameof(MoveObject), o => ToolkitReport.Engine.Tweens.MoveTo(o, position, time, isLocal), null, ease);

    /// <summary>
    /// The lambda puts off creating the tween until Start has checked the object, so RotateTo is
    /// not reached with a null one.
    /// </summary>
    private static void Rotate(SceneObject? obj, string name, bool isLocal, Vector3 rotation, float time, int? repeat, string? ease) =>
        Start(obj, name, nameof(RotateObject), o => ToolkitReport.Engine.Tweens.RotateTo(o, rotation, time, isLocal), repeat, ease);

    private static void Scale(SceneObject? obj, string name, Vector3 scale, float time, int? repeat, string? ease) =>
        Start(obj, name, nameof(ScaleTween), o => ToolkitReport.Engine.Tweens.ScaleTo(o, scale, time), repeat, ease);

    /// <summary>Starts the tween on a found object, then sets the repeat count and the ease where the overload has them.</summary>
    private static void Start(SceneObject? obj, string name, string operation, Func<SceneObject, Tween> start, int? repeat, string? ease)
    {
        // Only a failed name lookup arrives here as null, because the object overloads do not call
        // on without an object.
        if (obj is null)
        {
            ToolkitReport.NotFound(Class, operation, name);
            return;
        }

        // The tween exists from here on, before the ease is read, so a bad ease name costs only
        // the ease: the tween and its repeat count stay.
        var tween = start(obj);
        if (repeat is { } count)
        {
            tween.SetRepeat(count);
        }

        // Compares references, not text, to tell an ease that was left out from one that was
        // passed. A null argument is not the sentinel, so it goes on to the parse.
        if (ReferenceEquals(ease, NoEase))
        {
            return;
        }

        if (Ease.TryParse(ease, out var type))
        {
            tween.SetEase(type);
        }
        else
        {
            // SetEase has not been called on this path. A null is written out as the word null, so
            // that the message still shows what was passed.
            ToolkitReport.Log.Error(ToolkitReport.Prefix(Class, operation) + $"unknown ease type {ease ?? "null"}; the tween runs linear.");
        }
    }
}
