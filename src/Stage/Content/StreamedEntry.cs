namespace Stage.Content;

/// <summary>A stored entry written out while its pack arrived: its size and SHA-256 as hex.</summary>
internal readonly record struct StreamedEntry(long Size, string Sha256);
