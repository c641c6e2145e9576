namespace Stage.Content;

/// <summary>Bytes of a download so far and in all; the total is 0 until the server told it.</summary>
public readonly record struct DownloadProgress(long BytesDone, long BytesTotal)
{
    /// <summary>From 0 to 1; 0 while the total is not known.</summary>
    public float Fraction => BytesTotal <= 0 ? 0f : (float)Math.Clamp(BytesDone / (double)BytesTotal, 0, 1);
}
