/*
 * Makes a fuzz input by copying a seed and applying one to six random edits to the copy, each
 * working on what the last one left. An edit picks a position and a kind of change, then inserts,
 * removes or overwrites bytes there, drawing on chunks of the donor seeds or on the prepared
 * awkward values. Every choice comes from the given random source, so the same source state, seed
 * and donors give the same bytes. Adding, removing or reordering a draw therefore changes what an
 * input number stands for, and findings can no longer be replayed by number.
 */
using System.Text;

namespace Veq.Fuzz;

/// <summary>
/// Byte-level mutations that suit text and binary seeds alike: flips, inserts, deletes, splices of chunks from other
/// seeds, repeated chunks, deep nesting, huge numbers, odd and invalid Unicode, truncation. A few are stacked on one seed.
/// </summary>
public static class Mutator
{
    /// <summary>
    /// 8,388,608 bytes. It is compared before each round and not after an insert, so it stops
    /// further growth but does not cap the result.
    /// </summary>
    private const int MaxInput = 8 << 20;

    public static byte[] Mutate(Random random, byte[] seed, IReadOnlyList<byte[]> donors)
    {
        // The corpus hands out the same seed arrays for every input, so the edits must work on a
        // copy.
        var data = new List<byte>(seed);
        var rounds = 1;
        // Half of all inputs get one edit, a quarter two, an eighth three, and so on; 1 in 32
        // reaches six.
        while (rounds < 6 && random.Next(2) == 0)
        {
            rounds++;
        }

        for (var i = 0; i < rounds && data.Count < MaxInput; i++)
        {
            Once(random, data, donors);
        }

        return [.. data];
    }

    private static void Once(Random random, List<byte> data, IReadOnlyList<byte[]> donors)
    {
        // Lies between 0 and the count inclusive, so it is valid for an insert even in empty data.
        // Cases that index a byte draw their own position and check for empty data first.
        var at = Position(random, data);
        // The 19 numbers are equally likely, so a change with several labels is that much more
        // frequent: value swaps come 3 times in 19.
        switch (random.Next(19))
        {
            case 16:
            case 17:
            case 18:
                // Structure kept, one value swapped: what reaches the field binder and the step readers.
                ReplaceValue(random, data, Value(random));
                break;
            case 0:
                if (data.Count > 0)
                {
                    var p = random.Next(data.Count);
                    data[p] ^= (byte)(1 << random.Next(8));
                }

                break;
            case 1:
                if (data.Count > 0)
                {
                    // The literal holds 18 bytes, and the bound of the draw must match if it is
                    // edited.
                    data[random.Next(data.Count)] = "\0\n:-[]{}\"'&*!<>\\#|"u8[random.Next(18)];
                }

                break;
            case 2:
                var noise = new byte[random.Next(1, 17)];
                random.NextBytes(noise);
                data.InsertRange(at, noise);
                break;
            case 3:
                if (data.Count > 0)
                {
                    // Half the cuts are 1 to 64 bytes, the others up to about half the data. The
                    // inner maximum keeps the range valid for a single byte, where half the count
                    // is 0. A position at the very end removes nothing.
                    var length = Math.Min(data.Count - at, random.Next(2) == 0 ? random.Next(1, 65) : random.Next(1, Math.Max(2, data.Count / 2)));
                    data.RemoveRange(at, length);
                }

                break;
            case 4:
                // A chunk repeated: long lists, many keys, a line over and over.
                if (data.Count > 0)
                {
                    var start = random.Next(data.Count);
                    var chunk = data.GetRange(start, Math.Min(data.Count - start, random.Next(1, 200)));
                    // Either 2 to 9 copies or 10 to 4,999; with chunks of at most 199 bytes that
                    // adds up to 994,801 bytes.
                    var times = random.Next(2) == 0 ? random.Next(2, 10) : random.Next(10, 5000);
                    var repeated = new List<byte>(chunk.Count * times);
                    for (var t = 0; t < times && repeated.Count < MaxInput; t++)
                    {
                        repeated.AddRange(chunk);
                    }

                    data.InsertRange(at, repeated);
                }

                break;
            case 5:
            case 6:
                data.InsertRange(at, Chunk(random, donors));
                break;
            case 7:
                var donor = Chunk(random, donors);
                // Overwrites instead of inserting. Near the end fewer bytes are removed than
                // added: with 3 bytes left and a 10-byte chunk, the data grows by 7.
                data.RemoveRange(at, Math.Min(data.Count - at, donor.Length));
                data.InsertRange(at, donor);
                break;
            case 8:
                // Truncates at the position, which may leave nothing (0) or everything (the
                // count).
                data.RemoveRange(at, data.Count - at);
                break;
            case 9:
            case 10:
                data.InsertRange(LineStart(random, data), Encoding.UTF8.GetBytes(Nasty.Nesting(random, Nasty.Depth(random))));
                break;
            case 11:
                ReplaceNumber(random, data, Nasty.Numbers[random.Next(Nasty.Numbers.Length)]);
                break;
            case 12:
                data.InsertRange(at, Encoding.UTF8.GetBytes(Nasty.Marks[random.Next(Nasty.Marks.Length)]));
                break;
            case 13:
                data.InsertRange(at, Nasty.BadUtf8[random.Next(Nasty.BadUtf8.Length)]);
                break;
            case 14:
                data.InsertRange(at, Encoding.UTF8.GetBytes(Nasty.OddText[random.Next(Nasty.OddText.Length)]));
                break;
            default:
                data.InsertRange(LineStart(random, data), Encoding.UTF8.GetBytes(Nasty.AliasBomb(random)));
                break;
        }
    }

    private static int Position(Random random, List<byte> data) => data.Count == 0 ? 0 : random.Next(data.Count + 1);

    /// <summary>
    /// Walks back to just after the previous newline, or to 0. One time in four it returns a fresh
    /// random position instead, so that block text also lands in the middle of a line.
    /// </summary>
    private static int LineStart(Random random, List<byte> data)
    {
        var at = Position(random, data);
        while (at > 0 && data[at - 1] != (byte)'\n')
        {
            at--;
        }

        return random.Next(4) == 0 ? Position(random, data) : at;
    }

    /// <summary>
    /// Gives 1 to 399 bytes, cut short at the donor's end, or an empty array when there are no
    /// donors or the one drawn is empty; the edit then inserts nothing.
    /// </summary>
    private static byte[] Chunk(Random random, IReadOnlyList<byte[]> donors)
    {
        if (donors.Count == 0)
        {
            return [];
        }

        var donor = donors[random.Next(donors.Count)];
        if (donor.Length == 0)
        {
            return [];
        }

        var start = random.Next(donor.Length);
        return donor.AsSpan(start, Math.Min(donor.Length - start, random.Next(1, 400))).ToArray();
    }

    private static byte[] Value(Random random) => random.Next(5) switch
    {
        0 => Encoding.UTF8.GetBytes(Nasty.Numbers[random.Next(Nasty.Numbers.Length)]),
        1 => Encoding.UTF8.GetBytes(Nasty.Marks[random.Next(Nasty.Marks.Length)]),
        2 => Encoding.UTF8.GetBytes(Nasty.OddText[random.Next(Nasty.OddText.Length)]),
        3 => Nasty.BadUtf8[random.Next(Nasty.BadUtf8.Length)],
        _ => Encoding.UTF8.GetBytes(Nasty.Nesting(random, Nasty.Depth(random))),
    };

    /// <summary>Puts the value in place of what follows one "key: " (or a JSON "key": ) up to the end of its line.</summary>
    private static void ReplaceValue(Random random, List<byte> data, byte[] value)
    {
        var keys = new List<int>();
        for (var i = 0; i + 1 < data.Count; i++)
        {
            if (data[i] == (byte)':' && data[i + 1] == (byte)' ')
            {
                // The value starts after the colon and the space. This may equal the count when
                // the data ends there, and the new value is then appended.
                keys.Add(i + 2);
            }
        }

        if (keys.Count == 0)
        {
            data.InsertRange(Position(random, data), value);
            return;
        }

        var start = keys[random.Next(keys.Count)];
        var end = start;
        var wholeLine = random.Next(2) == 0;
        // Half the time the rest of the line goes, otherwise only up to a comma or closing
        // bracket. With V replacing the 1 in {"a": 1, "b": 2}, the first gives {"a": V and the
        // second {"a": V, "b": 2}.
        while (end < data.Count && data[end] != (byte)'\n' && (wholeLine || (data[end] != (byte)',' && data[end] != (byte)'}' && data[end] != (byte)']')))
        {
            end++;
        }

        data.RemoveRange(start, end - start);
        data.InsertRange(start, value);
    }

    /// <summary>Puts the number in place of a run of digits in the input (or anywhere, when it has none).</summary>
    private static void ReplaceNumber(Random random, List<byte> data, string number)
    {
        var digits = new List<int>();
        for (var i = 0; i < data.Count; i++)
        {
            // Takes only the first digit of each run, so 127 is one candidate and long numbers are
            // not favoured.
            if (data[i] is >= (byte)'0' and <= (byte)'9' && (i == 0 || data[i - 1] is < (byte)'0' or > (byte)'9'))
            {
                digits.Add(i);
            }
        }

        var bytes = Encoding.ASCII.GetBytes(number);
        if (digits.Count == 0)
        {
            data.InsertRange(Position(random, data), bytes);
            return;
        }

        var start = digits[random.Next(digits.Count)];
        var end = start;
        // Dots are crossed so that a decimal goes as a whole. The digits after a dot are
        // candidates too: in 1.2.3, starting at the 2 replaces 2.3 and keeps "1.".
        while (end < data.Count && (data[end] is >= (byte)'0' and <= (byte)'9' || data[end] == (byte)'.'))
        {
            end++;
        }

        data.RemoveRange(start, end - start);
        data.InsertRange(start, bytes);
    }
}
