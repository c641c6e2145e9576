using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Stage.Content;

/// <summary>
/// Unpacks a pack's stored entries (pictures, sounds) while the pack arrives, from the zip's local headers in the
/// order the bytes come, so opening the pack later need not copy them again. Stored films are passed over: they are
/// played from their range in the pack, which the whole pack's SHA-256 covers. It only writes into its own
/// folder; nothing it wrote is used before <see cref="ContentPack"/> matched it against the manifest (size and
/// SHA-256). Anything unusual (a header it does not know, sizes only given after the data, a name it refuses, a
/// file it cannot write) stops it quietly, and the opening unpacks the rest the usual way.
/// </summary>
internal sealed class StreamedUnpack : IDisposable
{
    private const uint LocalHeader = 0x04034b50;
    private const int FixedHeader = 30;

    private readonly byte[] _header = new byte[FixedHeader + ushort.MaxValue * 2];
    private readonly Dictionary<string, StreamedEntry> _done = new(StringComparer.Ordinal);
    private int _headerHave;
    private int _headerNeed = FixedHeader;
    private long _dataLeft;
    private string? _name;
    private long _size;
    private FileStream? _target;
    private IncrementalHash? _hash;

    public StreamedUnpack(string folder) => Folder = folder;

    /// <summary>Where the entries are written; the opening takes it over as its staging folder.</summary>
    public string Folder { get; }

    /// <summary>False once it stopped; what it finished before that is still good.</summary>
    public bool Going { get; private set; } = true;

    /// <summary>Bytes of the pack given so far (also after it stopped), so a resumed transfer can go on feeding it.</summary>
    public long Fed { get; private set; }

    /// <summary>The entries written whole, by name.</summary>
    public IReadOnlyDictionary<string, StreamedEntry> Done => _done;

    /// <summary>The next bytes of the pack, in order from its first byte.</summary>
    public void Feed(ReadOnlySpan<byte> bytes)
    {
        Fed += bytes.Length;
        try
        {
            while (Going && bytes.Length > 0)
            {
                bytes = _dataLeft > 0 || _name is not null ? Data(bytes) : Header(bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Stop();
        }
    }

    public void Dispose() => Stop();

    /// <summary>Removes the folder unless the opening took it over.</summary>
    public void Discard()
    {
        Stop();
        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover staging folder is never read.
        }
    }

    private ReadOnlySpan<byte> Header(ReadOnlySpan<byte> bytes)
    {
        var n = Math.Min(_headerNeed - _headerHave, bytes.Length);
        bytes[..n].CopyTo(_header.AsSpan(_headerHave));
        _headerHave += n;
        bytes = bytes[n..];
        if (_headerHave < _headerNeed)
        {
            return bytes;
        }

        var h = _header.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(h) != LocalHeader)
        {
            // The central directory (or anything else): no more entries follow.
            Stop();
            return bytes;
        }

        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[26..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
        if (_headerNeed == FixedHeader && nameLength + extraLength > 0)
        {
            _headerNeed = FixedHeader + nameLength + extraLength;
            return bytes;
        }

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(h[6..]);
        var method = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
        var packed = BinaryPrimitives.ReadUInt32LittleEndian(h[18..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(h[22..]);

        // Encrypted, sizes after the data, or sizes in a zip64 field: not followed.
        if ((flags & 0x0009) != 0 || packed == uint.MaxValue || size == uint.MaxValue)
        {
            Stop();
            return bytes;
        }

        var rawName = h.Slice(FixedHeader, nameLength);
        var name = PackEntryName.Decode(rawName, flags);
        _headerHave = 0;
        _headerNeed = FixedHeader;
        _dataLeft = packed;
        if (method == 0 && packed == size && name is not null && PackEntryName.Problem(name) is null
            && !PackEntryName.IsFolder(name) && name != ContentPackManifest.EntryName && !PackEntryName.IsFilm(name))
        {
            var path = Path.Combine(Folder, name.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _target = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
            _size = 0;
            _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            _name = name;
            if (packed == 0)
            {
                Finish();
            }
        }

        return bytes;
    }

    private ReadOnlySpan<byte> Data(ReadOnlySpan<byte> bytes)
    {
        var n = (int)Math.Min(_dataLeft, bytes.Length);
        if (_target is not null)
        {
            _target.Write(bytes[..n]);
            _hash!.AppendData(bytes[..n]);
            _size += n;
        }

        _dataLeft -= n;
        if (_dataLeft == 0 && _name is not null)
        {
            Finish();
        }

        return bytes[n..];
    }

    private void Finish()
    {
        _target!.Dispose();
        _target = null;
        if (!_done.TryAdd(_name!, new StreamedEntry(_size, Convert.ToHexStringLower(_hash!.GetHashAndReset()))))
        {
            Stop();
        }

        _hash.Dispose();
        _hash = null;
        _name = null;
    }

    private void Stop()
    {
        Going = false;
        _target?.Dispose();
        _target = null;
        _hash?.Dispose();
        _hash = null;

        // A half-written entry is not in Done, so it is replaced or removed when the pack is opened.
        _name = null;
    }
}
