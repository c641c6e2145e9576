using Raylib_cs;
using Stage.Resources;

namespace Stage.Desktop.Drawing.Ui;

/// <summary>
/// Nested clip rectangles in screen pixels: each one pushed is cut to the one around it, and the innermost is the
/// GL scissor box while the stack is not empty.
/// </summary>
public sealed class ClipStack
{
    private readonly List<Rect> _rects = new();

    public int Depth => _rects.Count;

    /// <summary>The clip in force, or null when nothing clips.</summary>
    public Rect? Current => _rects.Count > 0 ? _rects[^1] : null;

    public void Push(Rect screen)
    {
        var r = Normalise(screen);
        if (Current is { } outer)
        {
            r = Intersect(outer, r);
        }

        _rects.Add(r);
        Apply();
    }

    public void Pop()
    {
        if (_rects.Count == 0)
        {
            return;
        }

        _rects.RemoveAt(_rects.Count - 1);
        Apply();
    }

    /// <summary>Drops every clip (the end of a pass).</summary>
    public void Clear()
    {
        if (_rects.Count == 0)
        {
            return;
        }

        _rects.Clear();
        Apply();
    }

    /// <summary>The overlap of two rectangles; empty (zero size at the first's corner) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.x, b.x);
        var y0 = Math.Max(a.y, b.y);
        var x1 = Math.Min(a.xMax, b.xMax);
        var y1 = Math.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : new Rect(a.x, a.y, 0, 0);
    }

    private static Rect Normalise(Rect r) =>
        new(Math.Min(r.x, r.xMax), Math.Min(r.y, r.yMax), Math.Abs(r.width), Math.Abs(r.height));

    private void Apply()
    {
        // Raylib flushes the batch itself when the scissor changes.
        if (Current is not { } r)
        {
            Raylib.EndScissorMode();
            return;
        }

        var x0 = (int)MathF.Floor(r.x);
        var y0 = (int)MathF.Floor(r.y);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
