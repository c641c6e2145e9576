namespace Veq;

/// <summary>
/// The folders and files the command line names, checked before anything starts or is written. The viewer makes
/// its own data folder, but never a content folder or the folder of a log: a missing one is far more often a typing
/// error than a wish, and making it would hide the error.
/// </summary>
internal static class OptionPaths
{
    // File systems whose files are the kernel's, not storage: opening one may work while every write fails.
    private static readonly string[] KernelFileSystems = ["proc", "sysfs"];

    /// <summary>What is wrong with the named paths, as one line, or null.</summary>
    public static string? Problem(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return ContentProblem(options) ?? (options.LogFile is { } log ? LogProblem(log) : null);
    }

    private static string? ContentProblem(AppOptions options)
    {
        var folder = options.ContentDir;
        if (!Directory.Exists(folder))
        {
            return File.Exists(folder) ? $"--content: '{folder}' is a file, not a content folder."
                : $"--content: the folder '{folder}' does not exist.";
        }

        // Laid under a --content-root, a folder may lack scenes of its own.
        return options.ContentRoot is null && !File.Exists(Path.Combine(folder, "scenes", "build.yaml"))
            ? $"--content: '{folder}' is not a content folder: it has no scenes/build.yaml."
            : null;
    }

    /// <summary>Why the log cannot be appended to at that path, or null. A file made to find out is removed again.</summary>
    internal static string? LogProblem(string path)
    {
        if (Directory.Exists(path))
        {
            return $"--log: '{path}' is a folder; name a file.";
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return File.Exists(folder) ? $"--log: '{folder}' is a file, not a folder."
                : $"--log: the folder '{folder}' does not exist (a log's folder is not made; make it first).";
        }

        if (FileSystemOf(folder) is { } kind && KernelFileSystems.Contains(kind))
        {
            return $"--log: '{path}' is on the {kind} file system, which cannot keep a log.";
        }

        try
        {
            if (File.Exists(path))
            {
                using var existing = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            else
            {
                using var created = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--log: '{path}' cannot be written: {e.Message}";
        }
    }

    private static string? FileSystemOf(string folder)
    {
        try
        {
            return new DriveInfo(folder).DriveFormat;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
