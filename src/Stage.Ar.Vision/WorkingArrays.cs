namespace Stage.Ar.Vision;

/// <summary>Arrays a hot loop keeps between calls, grown when a call needs more and never shrunk.</summary>
internal static class WorkingArrays
{
    /// <summary>A buffer of at least length items; its contents are not kept when it grows.</summary>
    public static void Grow<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            buffer = new T[Math.Max(length, buffer.Length * 2)];
        }
    }

    /// <summary>A buffer of at least length items that keeps its first used ones.</summary>
    public static void Keep<T>(ref T[] buffer, int used, int length)
    {
        if (buffer.Length < length)
        {
            var larger = new T[Math.Max(length, buffer.Length * 2)];
            buffer.AsSpan(0, used).CopyTo(larger);
            buffer = larger;
        }
    }
}
