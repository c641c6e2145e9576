namespace Stage.Core;

/// <summary>Whether a turn or move is about the object's own axes or the world's.</summary>
public enum Space
{
    World,
    Self,
}
