using System.Numerics;
using Stage.Core;

namespace Stage.UI;

/// <summary>One pointer as the UI event system follows it; positions are screen pixels (top-left origin, y down).</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId, Vector2 position)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = position;
    }

    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; }

    /// <summary>Wheel notches of this frame (positive up), for a wheel event.</summary>
    public float Wheel { get; internal set; }

    /// <summary>The object of the top-most graphic under the pointer now, or null.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that took the press (the one that will be told of the release and, maybe, the click).</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object being dragged, once a drag has begun.</summary>
    public SceneObject? DragTarget { get; internal set; }

    public bool Dragging { get; internal set; }
}
