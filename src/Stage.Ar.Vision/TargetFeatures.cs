using System.Buffers.Binary;

namespace Stage.Ar.Vision;

/// <summary>
/// A target's precomputed ORB features: keypoint positions in picture pixels and 32-byte descriptors. Stored in
/// the dataset as "features/NAME.bin"; read back as outside input, so every field is bounds-checked.
/// </summary>
public sealed class TargetFeatures
{
    public const int DescriptorBytes = 32;
    public const int MaxKeypoints = 8192;
    public const ushort FormatVersion = 1;

    // "VQFT", version, reserved, picture width, height, count; then count x (x, y: float32), then descriptors.
    private const int HeaderBytes = 20;
    private static readonly byte[] Magic = "VQFT"u8.ToArray();

    public TargetFeatures(int pictureWidth, int pictureHeight, float[] points, byte[] descriptors)
    {
        if (points.Length % 2 != 0 || descriptors.Length != points.Length / 2 * DescriptorBytes)
        {
            throw new ArgumentException("Expected two coordinates and one descriptor per keypoint.", nameof(descriptors));
        }

        PictureWidth = pictureWidth;
        PictureHeight = pictureHeight;
        Points = points;
        Descriptors = descriptors;
    }

    public int PictureWidth { get; }

    public int PictureHeight { get; }

    /// <summary>x0, y0, x1, y1, ... in picture pixels (x right, y down).</summary>
    public float[] Points { get; }

    /// <summary>Count x 32 bytes, row per keypoint.</summary>
    public byte[] Descriptors { get; }

    public int Count => Points.Length / 2;

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + (Points.Length * 4) + Descriptors.Length];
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

        Descriptors.CopyTo(s[(HeaderBytes + (Points.Length * 4))..]);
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
        if (version != FormatVersion)
        {
            throw new DatasetException($"features format version {version} is not supported (expected {FormatVersion})");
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

        var expected = HeaderBytes + (count * 8L) + (count * (long)DescriptorBytes);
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

        var descriptors = bytes[(HeaderBytes + (count * 8))..].ToArray();
        return new TargetFeatures(width, height, points, descriptors);
    }
}
