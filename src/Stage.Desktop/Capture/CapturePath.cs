namespace Stage.Desktop.Capture;

/// <summary>Checks where a capture may be written: a plain PNG or JPG file name inside one folder.</summary>
public static class CapturePath
{
    /// <summary>The full path of <paramref name="fileName"/> inside <paramref name="folder"/>, or null with the reason.</summary>
    public static string? Resolve(string folder, string fileName, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(fileName) || Path.IsPathRooted(fileName) ||
            fileName.Replace('\\', '/').Split('/').Any(p => p is ".." or "."))
        {
            problem = $"'{fileName}' is not a file name inside the capture folder";
            return null;
        }

        var ext = Path.GetExtension(fileName).ToLowerInvariant();
        if (ext is not (".png" or ".jpg" or ".jpeg"))
        {
            problem = $"'{fileName}' must end in .png or .jpg";
            return null;
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = $"'{fileName}' is not a file name inside the capture folder";
            return null;
        }

        return full;
    }
}
