/*
 * Maps a zip's uncompressed entries to byte ranges of the zip file itself, so their data can be
 * read in place. Read drives it: FindDirectory searches the file's tail for the end record, going
 * through Zip64Directory when the offset or size does not fit, and the directory is then loaded
 * whole and walked record by record. Sizes and DataStart settle each wanted entry. A null from a
 * helper means "not usable" and leads to a missing entry or an empty result, while I/O exceptions
 * pass to the caller. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Stage.Content;

/// <summary>
/// Where the data of a zip's stored (uncompressed) entries lies in the file, read from the central directory and
/// each entry's local header. Only what is plainly right is given: anything odd (an entry it cannot place, a local
/// header that disagrees with the directory) is left out, and the caller unpacks that entry instead.
/// </summary>
internal static class StoredRanges
{
    /// <summary>
    /// Signatures as a little-endian read gives them, so 0x04034b50 stands in the file as the bytes
    /// 50 4B 03 04.
    /// </summary>
    private const uint EndOfDirectory = 0x06054b50;
    private const uint Zip64Locator = 0x07064b50;
    private const uint Zip64End = 0x06064b50;
    private const uint DirectoryRecord = 0x02014b50;
    private const uint LocalHeader = 0x04034b50;
    /// <summary>
    /// These sizes cover only the fixed part of each record; name, extra field and comment follow
    /// it with lengths of their own.
    /// </summary>
    private const int EndRecordSize = 22;
    private const int LocalHeaderSize = 30;
    private const int RecordSize = 46;

    /// <summary>The ranges of the stored entries <paramref name="wanted"/> names, by entry name.</summary>
    public static Dictionary<string, FileRange> Read(FileStream stream, Func<string, bool> wanted)
    {
        var found = new Dictionary<string, FileRange>(StringComparer.Ordinal);
        // The size must fit an array index and the directory must end within the file, as it is
        // read in one piece below.
        if (FindDirectory(stream) is not (var start, var size) || size > int.MaxValue || start + size > stream.Length)
        {
            return found;
        }

        var directory = new byte[size];
        stream.Position = start;
        stream.ReadExactly(directory);
        var at = 0;
        while (at + RecordSize <= directory.Length && BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(at)) == DirectoryRecord)
        {
            var r = directory.AsSpan(at);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(r[28..]);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(r[30..]);
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(r[32..]);
            var next = at + RecordSize + nameLength + extraLength + commentLength;
            // A record running past the directory ends the walk, but the ranges found before it
            // are kept.
            if (next > directory.Length)
            {
                break;
            }

            var flags = BinaryPrimitives.ReadUInt16LittleEndian(r[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(r[10..]);
            var nameBytes = r.Slice(RecordSize, nameLength);
            // The checks run from cheap to costly: DataStart reads the disk, so it comes after the
            // method, encryption bit, name and sizes have passed. Stored data must have equal
            // packed and plain sizes, and must end within the file.
            if (method == 0 && (flags & 0x0001) == 0 && PackEntryName.Decode(nameBytes, flags) is { } name && wanted(name)
                && Sizes(r, r.Slice(RecordSize + nameLength, extraLength)) is (var packed, var length, var header)
                && packed == length && DataStart(stream, header, nameBytes) is { } data && data + length <= stream.Length)
            {
                // When a name occurs twice, the later usable record replaces the earlier one.
                found[name] = new FileRange(stream.Name, data, length);
            }

            at = next;
        }

        return found;
    }

    /// <summary>Packed size, size and local header offset, taking the zip64 field where the record says so.</summary>
    private static (long Packed, long Size, long Header)? Sizes(ReadOnlySpan<byte> record, ReadOnlySpan<byte> extra)
    {
        long packed = BinaryPrimitives.ReadUInt32LittleEndian(record[20..]);
        long size = BinaryPrimitives.ReadUInt32LittleEndian(record[24..]);
        long header = BinaryPrimitives.ReadUInt32LittleEndian(record[42..]);
        // A field at 0xFFFFFFFF means the real value is in the zip64 extra field; if none is, the
        // 32-bit values hold.
        if (size != uint.MaxValue && packed != uint.MaxValue && header != uint.MaxValue)
        {
            return (packed, size, header);
        }

        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var length = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (length > extra.Length - 4)
            {
                return null;
            }

            var field = extra.Slice(4, length);
            if (id == 0x0001)
            {
                // The zip64 field holds, in this order, only the values the record left at their maximum.
                if ((size == uint.MaxValue && !Take(ref field, out size)) || (packed == uint.MaxValue && !Take(ref field, out packed))
                    || (header == uint.MaxValue && !Take(ref field, out header)))
                {
                    return null;
                }

                return size < 0 || packed < 0 || header < 0 ? null : (packed, size, header);
            }

            // Steps over another kind of extra field: 4 bytes of id and length, then its data, so
            // one with 5 data bytes moves on by 9.
            extra = extra[(4 + length)..];
        }

        return null;
    }

    /// <summary>
    /// Reads the next 8-byte value and moves the field past it, so successive calls must follow the
    /// field's order. If only the header offset was at its maximum, the first 8 bytes are that
    /// offset. A short field or a negative value gives false.
    /// </summary>
    private static bool Take(ref ReadOnlySpan<byte> field, out long value)
    {
        value = field.Length >= 8 ? BinaryPrimitives.ReadInt64LittleEndian(field) : -1;
        field = field.Length >= 8 ? field[8..] : field;
        return value >= 0;
    }

    /// <summary>Where the entry's data starts, when its local header is there and names the same entry.</summary>
    private static long? DataStart(FileStream stream, long header, ReadOnlySpan<byte> name)
    {
        Span<byte> fixedPart = stackalloc byte[LocalHeaderSize];
        // Reads at an explicit offset, and a short read counts as a mismatch. The local header
        // must also say "stored" (method 0).
        if (header + LocalHeaderSize + name.Length > stream.Length || RandomAccess.Read(stream.SafeFileHandle, fixedPart, header) != LocalHeaderSize
            || BinaryPrimitives.ReadUInt32LittleEndian(fixedPart) != LocalHeader || BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[8..]) != 0)
        {
            return null;
        }

        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[26..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[28..]);
        var localName = new byte[nameLength];
        if (nameLength != name.Length || RandomAccess.Read(stream.SafeFileHandle, localName, header + LocalHeaderSize) != nameLength || !name.SequenceEqual(localName))
        {
            return null;
        }

        // The extra length comes from the local header because it may differ from the directory's.
        // A header at 1000 with a 9-byte name and 4 extra bytes gives 1000 + 30 + 9 + 4 = 1043.
        return header + LocalHeaderSize + nameLength + extraLength;
    }

    /// <summary>The central directory's offset and size from the end record (and its zip64 form when there is one).</summary>
    private static (long Start, long Size)? FindDirectory(FileStream stream)
    {
        // Enough for the end record behind the longest comment, plus the 20-byte zip64 locator
        // before it: 65,577 bytes at most.
        var tail = (int)Math.Min(stream.Length, EndRecordSize + ushort.MaxValue + 20);
        if (tail < EndRecordSize)
        {
            return null;
        }

        var bytes = new byte[tail];
        var tailStart = stream.Length - tail;
        if (RandomAccess.Read(stream.SafeFileHandle, bytes, tailStart) != tail)
        {
            return null;
        }

        // Searches backwards, as a comment of unknown length may follow the record. A signature
        // counts only if its comment ends exactly at the end of the file: with a 5-byte comment
        // the match is at tail - 27. The first match decides, even when it leads to null.
        for (var at = tail - EndRecordSize; at >= 0; at--)
        {
            var e = bytes.AsSpan(at);
            if (BinaryPrimitives.ReadUInt32LittleEndian(e) != EndOfDirectory || at + EndRecordSize + BinaryPrimitives.ReadUInt16LittleEndian(e[20..]) != tail)
            {
                continue;
            }

            long size = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            long start = BinaryPrimitives.ReadUInt32LittleEndian(e[16..]);
            if (size != uint.MaxValue && start != uint.MaxValue)
            {
                return (start, size);
            }

            // The locator sits directly before the end record, and its 8-byte offset of the zip64
            // record starts 8 bytes in, hence at - 12.
            return at >= 20 && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at - 20)) == Zip64Locator
                ? Zip64Directory(stream, BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at - 12)))
                : null;
        }

        return null;
    }

    /// <summary>
    /// Takes the directory's place from the zip64 end record at the given offset, which must lie
    /// wholly in the file and bear the right signature. The values are read as signed, so one too
    /// large for a long shows as negative and is refused.
    /// </summary>
    private static (long Start, long Size)? Zip64Directory(FileStream stream, long at)
    {
        Span<byte> record = stackalloc byte[56];
        if (at < 0 || at + record.Length > stream.Length || RandomAccess.Read(stream.SafeFileHandle, record, at) != record.Length
            || BinaryPrimitives.ReadUInt32LittleEndian(record) != Zip64End)
        {
            return null;
        }

        var size = BinaryPrimitives.ReadInt64LittleEndian(record[40..]);
        var start = BinaryPrimitives.ReadInt64LittleEndian(record[48..]);
        return size < 0 || start < 0 ? null : (start, size);
    }
}
