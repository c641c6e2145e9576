namespace Veq.ContentBuilder;

/// <summary>
/// One target as the list gives it: name, physical width in metres, picture size in pixels, and its picture's
/// source: an SVG file beside the list, or the seed of a generated mural.
/// </summary>
public sealed record TargetSource(string Name, float Width, int PixelWidth, int PixelHeight, string? SvgFile, int? MuralSeed);
