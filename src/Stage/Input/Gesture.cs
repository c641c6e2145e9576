using System.Numerics;
using Stage.Core;
using Stage.Render;

namespace Stage.Input;

/// <summary>
/// What one gesture event reports about a finger. Positions are screen pixels ((0, 0) top-left, y down);
/// <see cref="PickedObject"/> is the object whose collider was first under the finger when it came down (by a ray
/// from the main camera), kept for the whole gesture; <see cref="ElapsedTime"/> is real seconds since then.
/// </summary>
public sealed class Gesture
{
    public Gesture(
        int finger,
        Vector2 position,
        Vector2 startPosition,
        Vector2 deltaPosition,
        float elapsedTime,
        SceneObject? pickedObject,
        Camera? camera,
        bool isOverUi = false,
        int touchCount = 1)
    {
        Finger = finger;
        Position = position;
        StartPosition = startPosition;
        DeltaPosition = deltaPosition;
        ElapsedTime = elapsedTime;
        PickedObject = pickedObject;
        Camera = camera;
        IsOverUi = isOverUi;
        TouchCount = touchCount;
    }

    /// <summary>The finger's id (<see cref="Touch.FingerId"/>).</summary>
    public int Finger { get; }

    public Vector2 Position { get; }

    /// <summary>Where the finger came down.</summary>
    public Vector2 StartPosition { get; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition { get; }

    public float ElapsedTime { get; }

    /// <summary>The object under the finger at touch start, or null (nothing hit, no camera, or gone since).</summary>
    public SceneObject? PickedObject { get; }

    /// <summary>True when the touch began over UI (only reported while the UI-compatibility mode is off).</summary>
    public bool IsOverUi { get; }

    /// <summary>Fingers down in this frame.</summary>
    public int TouchCount { get; }

    /// <summary>The main camera when the event was raised; picking and world points use it.</summary>
    public Camera? Camera { get; }

    /// <summary>From the start position to the current one.</summary>
    public Vector2 SwipeVector => Position - StartPosition;

    /// <summary>
    /// The world point under the finger at the depth (distance in front of the camera) of a world position, e.g. the
    /// picked object's: dragging by this point keeps the object at its distance. Without a camera, the position itself.
    /// </summary>
    public Vector3 GetTouchToWorldPoint(Vector3 worldPositionForDepth)
    {
        if (Camera is null)
        {
            return worldPositionForDepth;
        }

        var depth = Camera.WorldToScreenPoint(worldPositionForDepth).Z;
        return Camera.ScreenToWorldPoint(new Vector3(Position, depth));
    }

    /// <summary>The world point under the finger at a distance in front of the camera; without a camera, zero.</summary>
    public Vector3 GetTouchToWorldPoint(float depth) =>
        Camera?.ScreenToWorldPoint(new Vector3(Position, depth)) ?? Vector3.Zero;
}
