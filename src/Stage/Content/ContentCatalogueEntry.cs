namespace Stage.Content;

/// <summary>One file of a <see cref="ContentCatalogue"/>: its path relative to the catalogue's folder, its size and its SHA-256 in lowercase hex.</summary>
public sealed record ContentCatalogueEntry(string Name, long Size, string Sha256);
