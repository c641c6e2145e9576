using Stage.Input;

namespace Veq.Behaviours.Interaction;

/// <summary>
/// The raw-touch reading the tap controllers share: a new touch is the first touch of the frame's list in its began
/// phase; what it hits is the first collider on the main camera's ray through it.
/// </summary>
public static class FirstTouch
{
    /// <summary>True when at least one touch exists and the first of the list began this frame.</summary>
    public static bool IsNew(Input input) => input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began;

    /// <summary>The object whose collider is first under the first touch, or null (nothing hit, or no main camera).</summary>
    public static SceneObject? Hit(Engine engine)
    {
        var input = engine.Input;
        if (input.TouchCount == 0 || Camera.Main(engine) is not { IsActiveAndEnabled: true } camera)
        {
            return null;
        }

        return engine.Physics.Raycast(camera.ScreenPointToRay(input.GetTouch(0).Position), out var hit) ? hit.SceneObject : null;
    }

    /// <summary>What a new touch of this frame hits; null without a new touch or a hit.</summary>
    public static SceneObject? NewTouchHit(Engine engine) => IsNew(engine.Input) ? Hit(engine) : null;
}
