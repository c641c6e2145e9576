namespace Stage.Prefs;

/// <summary>What a cheap look at a file tells: whether it exists, its last-write time and its length.</summary>
internal readonly record struct FileStamp(bool Exists, long WriteTicks, long Length)
{
    public static readonly FileStamp Missing = new(false, 0, 0);

    public static FileStamp Of(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(true, info.LastWriteTimeUtc.Ticks, info.Length) : Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Missing;
        }
    }
}
