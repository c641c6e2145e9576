/*
 * Gives a test its own uniquely named folder, created on construction and deleted with its
 * contents on disposal.
 */
namespace Stage.Ar.Tests.Fixtures;

internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Path is already set here, because property initialisers run before the constructor body.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stage-ar-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only joins the path; the caller creates what it needs there.
    /// </summary>
    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
