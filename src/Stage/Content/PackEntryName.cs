namespace Stage.Content;

/// <summary>Checks the names of zip entries, which come from outside: plain relative paths with "/" and nothing that escapes.</summary>
internal static class PackEntryName
{
    // Unix file type bits in the upper half of a zip entry's external attributes.
    private const int TypeMask = 0xF000;
    private const int SymbolicLink = 0xA000;

    private static readonly string[] Films = [".mp4", ".m4v", ".mov", ".mkv", ".webm", ".avi"];

    /// <summary>Null for an acceptable name, otherwise what is wrong with it.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0)
        {
            return "has no name";
        }

        if (name.Any(char.IsControl))
        {
            return "has a control character in its name";
        }

        if (name.Contains('\\'))
        {
            return "uses a backslash in its path";
        }

        if (name.StartsWith('/') || Path.IsPathRooted(name) || (name.Length > 1 && name[1] == ':'))
        {
            return "is an absolute path";
        }

        var parts = name.Split('/');
        if (parts.Contains(".."))
        {
            return "leads outside the pack ('..')";
        }

        // A trailing "/" marks a folder entry; any other empty or "." part is a name that means something else.
        return parts[..^1].Any(p => p is "" or ".") || parts[^1] == "." ? "is not a plain relative path" : null;
    }

    /// <summary>
    /// Films stay inside their pack when stored: the video player reads them from their range there, so they are
    /// never written out a second time.
    /// </summary>
    public static bool IsFilm(string name) =>
        Films.Any(extension => name.EndsWith(extension, StringComparison.OrdinalIgnoreCase));

    public static bool IsLink(int externalAttributes) => ((externalAttributes >> 16) & TypeMask) == SymbolicLink;

    public static bool IsFolder(string name) => name.EndsWith('/');

    /// <summary>
    /// An entry's name from its header bytes: UTF-8 when its flags say so, or when it is plain printable ASCII (the
    /// same either way); null otherwise (an old code page, which is not followed).
    /// </summary>
    public static string? Decode(ReadOnlySpan<byte> bytes, ushort flags) =>
        (flags & 0x0800) != 0 || bytes.IndexOfAnyExceptInRange((byte)0x20, (byte)0x7E) < 0 ? System.Text.Encoding.UTF8.GetString(bytes) : null;
}
