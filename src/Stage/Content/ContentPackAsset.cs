namespace Stage.Content;

/// <summary>One file of a pack as its manifest lists it: entry path, unpacked size and SHA-256 (lower-case hex).</summary>
public sealed record ContentPackAsset(string Path, long Size, string Sha256);
