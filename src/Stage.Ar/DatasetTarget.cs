namespace Stage.Ar;

/// <summary>One target of the dataset: its name, physical size in metres and picture.</summary>
public sealed record DatasetTarget(string Name, float Width, float Height, string Picture, int PixelWidth, int PixelHeight);
