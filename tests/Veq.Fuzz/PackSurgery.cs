/*
 * Takes a seed pack apart into a list of entries, edits that list at random and zips it up again.
 * Mutate drives it: Read unpacks the seed, one to three rounds change the shared entries,
 * templates, sizes and unlisted names, ManifestText describes the result, and Write puts that
 * manifest ahead of the entries. The manifest is normally built after the edits, so its hashes fit
 * the changed data and a reader gets past them. PatchHeaders may then alter the finished bytes.
 * PackFuzz.Make calls Mutate and falls back to raw mutation on certain exceptions.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Stage.Content;

namespace Veq.Fuzz;

/// <summary>
/// Mutations that know a pack's structure: a seed pack is taken apart and written again with hostile entry names
/// ("..", absolute paths, odd Unicode), huge or wrong sizes and counts, duplicated, missing or unlisted entries,
/// links, a compression bomb, a stored film, and templates or other entries mutated with a manifest that matches
/// them (so the template reader is reached); then, now and then, the zip's own headers are patched.
/// </summary>
public static class PackSurgery
{
    /// <summary>
    /// Kept as text because they go into the manifest verbatim, and 99999999999999999999 fits no
    /// 64-bit integer.
    /// </summary>
    private static readonly string[] HugeSizes = ["9223372036854775807", "4294967295", "4294967296", "2147483648", "99999999999999999999", "0", "1"];

    /// <summary>
    /// The seed must be a readable zip with a manifest entry; First throws when there is none.
    /// </summary>
    public static byte[] Mutate(Random random, byte[] seed, IReadOnlyList<byte[]> donors)
    {
        var entries = Read(seed);
        var manifest = ContentPackManifest.Parse(Encoding.UTF8.GetString(entries.First(e => e.Name == ContentPackManifest.EntryName).Data));
        var templates = new Dictionary<string, string>(manifest.Templates, StringComparer.Ordinal);
        // Taken out so that no edit can pick it and the rebuilt pack does not carry the old
        // manifest beside the new one.
        entries.RemoveAll(e => e.Name == ContentPackManifest.EntryName);
        // Overrides only what the manifest claims, not the data. Keys are entry names, so an entry
        // renamed in a later round gets its true length again; the same goes for unlisted.
        var sizes = new Dictionary<string, string>(StringComparer.Ordinal);
        var unlisted = new HashSet<string>(StringComparer.Ordinal);
        // Once set, this is a snapshot: later rounds still change the entries but not this text,
        // unless the default case runs again and replaces it.
        string? manifestText = null;
        var rounds = random.Next(1, 4);
        for (var i = 0; i < rounds; i++)
        {
            switch (random.Next(12))
            {
                case 0:
                case 1:
                    Rename(random, entries, templates);
                    break;
                case 2:
                    if (entries.Count > 0)
                    {
                        sizes[entries[random.Next(entries.Count)].Name] = random.Next(3) == 0 ? "-1" : HugeSizes[random.Next(HugeSizes.Length)];
                    }

                    break;
                case 3:
                    var many = random.Next(2) == 0 ? random.Next(4000, 5000) : random.Next(100, 4000);
                    for (var n = 0; n < many; n++)
                    {
                        // The cast keeps the low byte, so entry 256 holds 0 again. A second round
                        // of this case repeats names from Many/0.txt on, and the manifest lists
                        // each name once.
                        entries.Add(new PackEntry($"Many/{n}.txt", [(byte)n]));
                    }

                    break;
                case 4:
                    if (entries.Count > 0)
                    {
                        var twin = entries[random.Next(entries.Count)];
                        // The extra byte makes the second copy differ in length and hash.
                        // ManifestText lists the first entry of a name, so the copy disagrees with
                        // its manifest line.
                        entries.Add(twin with { Data = [.. twin.Data, 1] });
                    }

                    break;
                case 5:
                case 6:
                    // A template (or another entry) mutated, with a manifest that matches it, so its reader sees it.
                    var targets = entries.Where(e => templates.ContainsValue(e.Name)).ToList();
                    // With templates present, two picks in three are certain to be one; otherwise
                    // any entry may come up, and an empty list gives null.
                    var pick = targets.Count > 0 && random.Next(3) != 0 ? targets[random.Next(targets.Count)] : entries.Count > 0 ? entries[random.Next(entries.Count)] : null;
                    if (pick is not null)
                    {
                        entries[entries.IndexOf(pick)] = pick with { Data = Mutator.Mutate(random, pick.Data, donors) };
                    }

                    break;
                // One to 23 MiB of zero bytes, since the shift by 20 multiplies by 1,048,576.
                case 7:
                    // Unpacks to far more than it takes in the pack.
                    entries.Add(new PackEntry("Textures/Bomb.txt", new byte[random.Next(1, 24) << 20]));
                    break;
                case 8:
                    var film = new byte[random.Next(0, 5000)];
                    random.NextBytes(film);
                    entries.Add(new PackEntry(random.Next(2) == 0 ? "VideoTextures/Film.mp4" : "VideoTextures/Film.MOV", film, Stored: random.Next(4) != 0));
                    break;
                case 9:
                    if (entries.Count > 0)
                    {
                        var k = random.Next(entries.Count);
                        // In octal these are 120777, a symbolic link, and 040755, a directory. The
                        // entry keeps its data, so a link's target is whatever bytes the file
                        // held.
                        entries[k] = entries[k] with { UnixMode = random.Next(2) == 0 ? 0xA1FF : 0x41ED };
                    }

                    break;
                case 10:
                    if (entries.Count > 0)
                    {
                        var gone = entries[random.Next(entries.Count)];
                        // Removal also drops the asset line, though a template may still point to
                        // the name; the other branch keeps the entry in the zip and hides it from
                        // the asset list.
                        if (random.Next(2) == 0)
                        {
                            entries.Remove(gone);
                        }
                        else
                        {
                            unlisted.Add(gone.Name);
                        }
                    }

                    break;
                default:
                    // Decoding turns invalid UTF-8 from the mutation into replacement characters,
                    // so the manifest is written as valid UTF-8 whatever was done to it.
                    manifestText = Encoding.UTF8.GetString(Mutator.Mutate(random, Encoding.UTF8.GetBytes(ManifestText(entries, templates, sizes, unlisted)), donors));
                    break;
            }
        }

        manifestText ??= ManifestText(entries, templates, sizes, unlisted);
        var bytes = Write([new PackEntry(ContentPackManifest.EntryName, Encoding.UTF8.GetBytes(manifestText)), .. entries]);
        return random.Next(4) == 0 ? PatchHeaders(random, bytes) : bytes;
    }

    public static List<PackEntry> Read(byte[] pack)
    {
        using var zip = new ZipArchive(new MemoryStream(pack), ZipArchiveMode.Read);
        var entries = new List<PackEntry>();
        foreach (var entry in zip.Entries)
        {
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // Stored is inferred from equal lengths, not read from the compression method. The
            // Unix mode is not carried over and stays 0.
            entries.Add(new PackEntry(entry.FullName, copy.ToArray(), entry.CompressedLength == entry.Length));
        }

        return entries;
    }

    public static byte[] Write(IEnumerable<PackEntry> entries)
    {
        using var stream = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so this block must end
        // before ToArray.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in entries)
            {
                var entry = zip.CreateEntry(e.Name, e.Stored ? CompressionLevel.NoCompression : CompressionLevel.Fastest);
                if (e.UnixMode != 0)
                {
                    // Zip keeps the Unix mode in the upper 16 bits: 0x41ED becomes 0x41ED0000.
                    entry.ExternalAttributes = e.UnixMode << 16;
                }

                // Disposed at the end of each pass, because an archive in Create mode allows one
                // open entry at a time.
                using var s = entry.Open();
                s.Write(e.Data);
            }
        }

        return stream.ToArray();
    }

    /// <summary>A hostile name in place of an entry's, in the manifest too, so the name check is what meets it.</summary>
    private static void Rename(Random random, List<PackEntry> entries, Dictionary<string, string> templates)
    {
        if (entries.Count == 0)
        {
            return;
        }

        var k = random.Next(entries.Count);
        var old = entries[k].Name;
        // One to six steps up. With two, the second name below is Templates/../../evil.yaml, which
        // ends one level above the root.
        var ups = string.Concat(Enumerable.Repeat("../", random.Next(1, 7)));
        string[] names =
        [
            ups + "evil.txt", "Templates/" + ups + "evil.yaml", "a/../" + ups + "evil", Sandbox.FixedOutside + "/evil-abs.txt", "//" + Sandbox.FixedOutside.TrimStart('/') + "/evil",
            "C:/evil.txt", "C:evil.txt", "a\\..\\..\\evil", "./" + old, "a//" + old, old + "/.", "..", ".", "/", old + "\0.txt", "\u202Eevil.txt", old + "\u0085",
            new string('a', 300) + "/" + old, string.Concat(Enumerable.Repeat("d/", 2000)) + "deep.txt", old.ToUpperInvariant(), "Templates/\uD800.yaml", "~/evil",
            "\u2024\u2024/evil", "..\u2215evil", ups.TrimEnd('/'), old + "/",
        ];
        var name = names[random.Next(names.Length)];
        entries[k] = entries[k] with { Name = name };
        // Every template that pointed to the old name follows the new one. The copy lets the
        // dictionary be written during the walk.
        foreach (var (template, path) in templates.ToList())
        {
            if (path == old)
            {
                templates[template] = name;
            }
        }
    }

    private static string ManifestText(List<PackEntry> entries, Dictionary<string, string> templates, Dictionary<string, string> sizes, HashSet<string> unlisted)
    {
        // The serializer writes the head with an empty asset list, which is reopened so that lines
        // can be added by hand; that way sizes can be text no number type would hold.
        var sb = new StringBuilder(new ContentPackManifest(ContentPackManifest.CurrentFormat, templates, []).ToYaml().Replace("assets: []\n", "assets:\n", StringComparison.Ordinal));
        foreach (var e in entries.Where(e => !unlisted.Contains(e.Name)).DistinctBy(e => e.Name))
        {
            // Borrows the serializer's own quoting: a manifest with one template x is written, and
            // its third line must be that template. Splitting at the first ": " alone keeps a name
            // such as "a: b" whole.
            var quoted = new ContentPackManifest(1, new Dictionary<string, string> { ["x"] = e.Name }, []).ToYaml().Split('\n')[2].Split(": ", 2)[1];
            sb.Append("  - {path: ").Append(quoted).Append(", size: ").Append(sizes.GetValueOrDefault(e.Name, e.Data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                .Append(", sha256: ").Append(Convert.ToHexStringLower(SHA256.HashData(e.Data))).Append("}\n");
        }

        return sb.ToString();
    }

    /// <summary>Patches fields of the zip's own records: sizes, offsets, counts, name and extra lengths, methods and flags.</summary>
    private static byte[] PatchHeaders(Random random, byte[] zip)
    {
        var records = new List<(int At, uint Signature)>();
        // A plain byte scan, so a signature that happens to occur inside entry data counts as a
        // record too.
        for (var i = 0; i + 4 <= zip.Length; i++)
        {
            var sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            if (sig is 0x04034b50 or 0x02014b50 or 0x06054b50)
            {
                records.Add((i, sig));
            }
        }

        if (records.Count == 0)
        {
            return zip;
        }

        var patches = random.Next(1, 4);
        for (var p = 0; p < patches; p++)
        {
            var (at, sig) = records[random.Next(records.Count)];
            (int Offset, int Width)[] fields = sig switch
            {
                // Local header: flags, method, crc, packed size, size, name length, extra length.
                0x04034b50 => [(6, 2), (8, 2), (14, 4), (18, 4), (22, 4), (26, 2), (28, 2)],

                // Directory record: flags, method, crc, packed size, size, name, extra and comment lengths, disk, external attributes, local header offset.
                0x02014b50 => [(8, 2), (10, 2), (16, 4), (20, 4), (24, 4), (28, 2), (30, 2), (32, 2), (34, 2), (38, 4), (42, 4)],

                // End record: disk numbers, entry counts, directory size and offset, comment length.
                _ => [(4, 2), (6, 2), (8, 2), (10, 2), (12, 4), (16, 4), (20, 2)],
            };
            var (offset, width) = fields[random.Next(fields.Length)];
            // A match near the end may lack room for the field, and that patch is then skipped. A
            // 22-byte end record closing the file just fits: its last field ends at 20 + 2.
            if (at + offset + width > zip.Length)
            {
                continue;
            }

            var span = zip.AsSpan(at + offset, width);
            // Values are cut to the field's width: the maximum becomes 0xFFFF or 0xFFFFFFFF, which
            // zip also uses to point to Zip64 data. 0x8000 is the first 16-bit value that is
            // negative when read as signed.
            ulong value = random.Next(5) switch
            {
                0 => ulong.MaxValue,
                1 => 0,
                2 => (ulong)random.Next(1, 100),
                3 => width == 2 ? 0x8000UL : 0x7FFFFFFFUL,
                _ => (ulong)random.NextInt64(),
            };
            if (width == 2)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)value);
            }
            else
            {
                BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)value);
            }
        }

        // The array was patched in place, so this is the caller's own array and its length is
        // unchanged.
        return zip;
    }
}
