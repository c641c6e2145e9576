namespace Veq.Shell;

/// <summary>Writes and removes the probe's body file; a data folder that refuses it is logged, not thrown.</summary>
internal static class ProbeFiles
{
    public static void Write(Log log, string path, byte[] body)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write {path}: {e.Message}");
        }
    }

    public static void Delete(Log log, string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not delete {path}: {e.Message}");
        }
    }
}
