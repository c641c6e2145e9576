namespace Stage.Content;

/// <summary>
/// A run of bytes inside a file: a film kept inside its cached pack (a stored zip entry's data is contiguous), or a
/// whole file when <see cref="Offset"/> is 0 and <see cref="Length"/> its size.
/// </summary>
public readonly record struct FileRange(string File, long Offset, long Length)
{
    public long End => Offset + Length;

    /// <summary>A read-only, seekable stream over the range; throws <see cref="IOException"/> when the file no longer holds it.</summary>
    public Stream OpenRead() => new FileRangeStream(this);

    /// <summary>Null when the file is there and long enough for the range; otherwise why not.</summary>
    public string? Problem()
    {
        if (Offset < 0 || Length < 0)
        {
            return "the range is not valid";
        }

        var info = new FileInfo(File);
        if (!info.Exists)
        {
            return "no such file";
        }

        return info.Length < End ? "the file is shorter than the range" : null;
    }

    public override string ToString() => $"{File} [{Offset}, +{Length}]";
}
