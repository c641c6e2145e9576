namespace Stage.Content;

/// <summary>Bounds a pack must keep so that a hostile zip cannot exhaust memory or disk when it is opened.</summary>
public sealed record ContentPackLimits
{
    public static readonly ContentPackLimits Default = new();

    public int MaxEntries { get; init; } = 4096;

    /// <summary>All entries together, unpacked.</summary>
    public long MaxUnpackedBytes { get; init; } = 1L << 30;

    /// <summary>Unpacked to packed size of one entry; larger entries than <see cref="RatioFreeBytes"/> above it are refused.</summary>
    public double MaxCompressionRatio { get; init; } = 200;

    /// <summary>Small entries may compress as well as they like (a flat picture, an empty file).</summary>
    public long RatioFreeBytes { get; init; } = 1 << 20;

    public int MaxManifestBytes { get; init; } = 4 << 20;
}
