namespace Veq.Catalogue;

/// <summary>One "Piece" of the media list: its display name, thumbnail, pack base name and download-flag key.</summary>
public sealed record MediaEntry(string Name, string Thumbnail, string Bundle, string StoreKey);
