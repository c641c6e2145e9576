namespace Stage.Resources;

/// <summary>A resource found on disk: its path as asked (no extension), the real file and its extension.</summary>
internal sealed record ResourceFile(string Path, string File, string Extension)
{
    /// <summary>The file's base name, which names textures, clips and templates.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}
