namespace Stage.Content;

/// <summary>
/// A download's partial file "FILE.part" and the server's ETag it was fetched under, kept beside it as
/// "FILE.part.etag", so a cut download is resumed with Range and If-Range only while the server still serves the
/// same bytes under the same strong tag.
/// </summary>
internal static class PartFile
{
    public const string Suffix = ".part";

    public const string TagSuffix = ".part.etag";

    /// <summary>
    /// How many bytes of <paramref name="part"/> may be resumed, with the tag to ask under; 0 (and the part gone) when
    /// there is none or no strong tag proves it is of the file the server has now.
    /// </summary>
    public static long ResumableLength(string part, string tagFile, out string? etag)
    {
        etag = null;
        if (!File.Exists(part))
        {
            return 0;
        }

        if (File.Exists(tagFile) && File.ReadAllText(tagFile) is { Length: > 0 } tag && !tag.StartsWith("W/", StringComparison.Ordinal))
        {
            etag = tag;
            return new FileInfo(part).Length;
        }

        File.Delete(part);
        return 0;
    }

    /// <summary>Writes a small file as a new one: on ext4 closing a file truncated to nothing flushes it to disk at once.</summary>
    public static void WriteFresh(string path, string text)
    {
        File.Delete(path);
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
        file.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Removes the part and its tag; one that cannot be removed now is never used without its hash check.</summary>
    public static void Remove(string part, string tagFile)
    {
        try
        {
            File.Delete(part);
            File.Delete(tagFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next attempt to overwrite.
        }
    }
}
