namespace Stage.Content;

/// <summary>How much of a pack's body is in the part file, and whether the connection broke before the body ended.</summary>
internal readonly record struct ReceivedBody(long Length, bool ConnectionLost)
{
    public static ReceivedBody Ended(long length) => new(length, false);

    public static ReceivedBody Lost(long length) => new(length, true);
}
