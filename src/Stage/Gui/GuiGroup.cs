using Stage.Resources;

namespace Stage.Gui;

/// <summary>A group being laid out: where its next item goes and how far its items reach.</summary>
internal sealed class GuiGroup
{
    public GuiGroup(bool horizontal, float x, float y, float? width, int commandIndex, bool isArea = false)
    {
        IsArea = isArea;
        Horizontal = horizontal;
        X = x;
        Y = y;
        Width = width;
        CommandIndex = commandIndex;
    }

    public bool Horizontal { get; }

    /// <summary>An area stands at its own screen rectangle and takes no room in its parent.</summary>
    public bool IsArea { get; }

    public float X { get; }

    public float Y { get; }

    /// <summary>The fixed width, or null when the group is as wide as its items.</summary>
    public float? Width { get; }

    /// <summary>The draw-list entry that gets the group's rect when it ends; -1 for the screen's top level.</summary>
    public int CommandIndex { get; }

    public float Used { get; private set; }

    public float Across { get; private set; }

    public bool IsEmpty { get; private set; } = true;

    /// <summary>The corner of an item about to be placed, after the spacing that separates it from the one before.</summary>
    public (float X, float Y) Next(float spacing)
    {
        var gap = IsEmpty ? 0 : spacing;
        return Horizontal ? (X + Used + gap, Y) : (X, Y + Used + gap);
    }

    public void Place(float width, float height, float spacing)
    {
        var gap = IsEmpty ? 0 : spacing;
        IsEmpty = false;
        Used += gap + (Horizontal ? width : height);
        Across = Math.Max(Across, Horizontal ? height : width);
    }

    public Rect Bounds()
    {
        var w = Horizontal ? Used : Math.Max(Across, Width ?? 0);
        var h = Horizontal ? Across : Used;
        return new Rect(X, Y, Width ?? w, h);
    }
}
