namespace Stage.Routines;

/// <summary>Resume at the end of the frame, after rendering (where screen captures are taken).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
