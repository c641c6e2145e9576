/*
 * Builds a complete WAV file in memory. Wav first mixes the strokes into 16-bit samples, each a
 * decaying pair of sines starting at its own offset, then writes the 44-byte header and the
 * samples after it in little-endian order. The sizes in the header follow from the sample count,
 * so the samples are fixed before the buffer is allocated.
 */
using System.Buffers.Binary;

namespace Veq.ContentBuilder;

/// <summary>A generated chime (mono 16-bit WAV): three bell strokes of a pentatonic chord, each dying away; it loops.</summary>
public static class ChimeSound
{
    public const int Rate = 22050;

    public static byte[] Wav(double seconds = 3)
    {
        var samples = (int)(seconds * Rate);
        var pcm = new short[samples];
        double[] notes = [523.25, 659.26, 783.99];
        for (var i = 0; i < samples; i++)
        {
            var t = (double)i / Rate;
            var v = 0.0;
            for (var n = 0; n < notes.Length; n++)
            {
                // Strokes are spread evenly over the length: with 3 seconds and three notes they
                // start at 0, 1 and 2 s. A negative value means the stroke has not begun.
                var since = t - (n * seconds / notes.Length);
                if (since < 0)
                {
                    continue;
                }

                // A bell: the note and an inharmonic partial, fading fast, with a soft attack so it does not click.
                var envelope = Math.Exp(-3.2 * since) * Math.Min(1, since * 200);
                v += envelope * ((0.5 * Math.Sin(2 * Math.PI * notes[n] * since)) + (0.18 * Math.Sin(2 * Math.PI * notes[n] * 2.76 * since)));
            }

            // The last 1/40 s (25 ms) ramps down towards zero, so the jump back to the start does
            // not click.
            var fadeOut = Math.Min(1, (seconds - t) * 40);
            // Clamping comes before the cast because overlapping strokes add up, and a value
            // outside the range of short would not survive the conversion.
            pcm[i] = (short)Math.Clamp(v * fadeOut * 0.6 * short.MaxValue, short.MinValue, short.MaxValue);
        }

        var wav = new byte[44 + (samples * 2)];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own first 8 bytes: 3 s gives 66150 samples, a 132344-byte
        // file and 132336 here.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), Rate);
        // Bytes per second, then bytes per frame and bits per sample: all follow from one channel
        // of 2 bytes and must change together with the sample format.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), samples * 2);
        for (var i = 0; i < samples; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + (i * 2)), pcm[i]);
        }

        return wav;
    }
}
