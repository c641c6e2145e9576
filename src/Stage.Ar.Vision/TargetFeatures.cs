using System.Buffers.Binary;

namespace Stage.Ar.Vision;

/// <summary>
/// A target's precomputed ORB features: keypoint positions in picture pixels, the scale each was found at and
/// 32-byte descriptors. Stored in the dataset as "features/NAME.bin"; read back as outside input, so every field
/// is bounds-checked. Files of the first version carry no scales (read as 1).
/// </summary>
public sealed class TargetFeatures
{
    public const int DescriptorBytes = 32;
    public const int MaxKeypoints = 8192;
    public const ushort FormatVersion = 2;

    /// <summary>A scale beyond this (picture pixels per pixel of the feature's level) is not a picture's level.</summary>
    public const float MaxScale = 4096f;

    // "VQFT", version, reserved, picture width, height, count; then count x (x, y: float32), count x scale
    // (float32, from version 2 on), then descriptors.
    private const int HeaderBytes = 20;
    private static readonly byte[] Magic = "VQFT"u8.ToArray();

    /// <param name="scales">Per keypoint, picture pixels per pixel of the pyramid level it was found on; null: all 1.</param>
    public TargetFeatures(int pictureWidth, int pictureHeight, float[] points, byte[] descriptors, float[]? scales = null)
    {
        if (points.Length % 2 != 0 || descriptors.Length != points.Length / 2 * DescriptorBytes)
        {
            throw new ArgumentException("Expected two coordinates and one descriptor per keypoint.", nameof(descriptors));
        }

        scales ??= Enumerable.Repeat(1f, points.Length / 2).ToArray();
        if (scales.Length != points.Length / 2)
        {
            throw new ArgumentException("Expected one scale per keypoint.", nameof(scales));
        }

        PictureWidth = pictureWidth;
        PictureHeight = pictureHeight;
        Points = points;
        Descriptors = descriptors;
        Scales = scales;
    }

    /// <summary>The format version the features were read from (the current one for features made here).</summary>
    public ushort Version { get; private init; } = FormatVersion;

    public int PictureWidth { get; }

    public int PictureHeight { get; }

    /// <summary>x0, y0, x1, y1, ... in picture pixels (x right, y down).</summary>
    public float[] Points { get; }

    /// <summary>
    /// Per keypoint, picture pixels per pixel of the level it was found on: a keypoint of scale 8 describes the
    /// picture as seen an eighth of its size.
    /// </summary>
    public float[] Scales { get; }

    /// <summary>Count x 32 bytes, row per keypoint.</summary>
    public byte[] Descriptors { get; }

    public int Count => Points.Length / 2;

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + (Points.Length * 4) + (Scales.Length * 4) + Descriptors.Length];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], PictureWidth);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], PictureHeight);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], Count);
        for (var i = 0; i < Points.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[(HeaderBytes + (i * 4))..], Points[i]);
        }

        var scales = HeaderBytes + (Points.Length * 4);
        for (var i = 0; i < Scales.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[(scales + (i * 4))..], Scales[i]);
        }

        Descriptors.CopyTo(s[(scales + (Scales.Length * 4))..]);
        return bytes;
    }

    /// <summary>Reads a features file.</summary>
    /// <exception cref="DatasetException">The bytes are not a features file of this version, or are inconsistent.</exception>
    public static TargetFeatures Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderBytes || !bytes[..4].SequenceEqual(Magic))
        {
            throw new DatasetException("not a features file");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version is < 1 or > FormatVersion)
        {
            throw new DatasetException($"features format version {version} is not supported (expected 1 to {FormatVersion})");
        }

        var width = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        if (width <= 0 || height <= 0 || width > TargetDataset.MaxPictureSide || height > TargetDataset.MaxPictureSide)
        {
            throw new DatasetException($"features picture size {width}x{height} is out of range");
        }

        if (count < 0 || count > MaxKeypoints)
        {
            throw new DatasetException($"features keypoint count {count} is out of range");
        }

        var scaleBytes = version >= 2 ? 4 : 0;
        var expected = HeaderBytes + (count * (8L + scaleBytes)) + (count * (long)DescriptorBytes);
        if (bytes.Length != expected)
        {
            throw new DatasetException($"features file is {bytes.Length} bytes, expected {expected}");
        }

        var points = new float[count * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var v = BinaryPrimitives.ReadSingleLittleEndian(bytes[(HeaderBytes + (i * 4))..]);
            var limit = i % 2 == 0 ? width : height;
            if (!float.IsFinite(v) || v < 0f || v > limit)
            {
                throw new DatasetException($"features keypoint {i / 2} lies outside the {width}x{height} picture");
            }

            points[i] = v;
        }

        var scales = new float[count];
        for (var i = 0; i < count; i++)
        {
            var v = scaleBytes == 0 ? 1f : BinaryPrimitives.ReadSingleLittleEndian(bytes[(HeaderBytes + (count * 8) + (i * 4))..]);
            if (!float.IsFinite(v) || v <= 0f || v > MaxScale)
            {
                throw new DatasetException($"features keypoint {i} has scale {v}, out of range");
            }

            scales[i] = v;
        }

        var descriptors = bytes[(HeaderBytes + (count * (8 + scaleBytes)))..].ToArray();
        return new TargetFeatures(width, height, points, descriptors, scales) { Version = version };
    }
}
