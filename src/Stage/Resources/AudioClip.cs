namespace Stage.Resources;

/// <summary>Sound in memory: interleaved float samples in -1 to 1, <see cref="Channels"/> per frame.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int channels, int frequency, float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (data.Length % channels != 0)
        {
            throw new ArgumentException($"{data.Length} samples do not make whole frames of {channels} channels.", nameof(data));
        }

        Name = name;
        Channels = channels;
        Frequency = frequency;
        Data = data;
    }

    public string Name { get; set; }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>The number of frames (one sample per channel each).</summary>
    public int Samples => Data.Length / Channels;

    /// <summary>The duration in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The samples, channel after channel within each frame.</summary>
    public float[] Data { get; }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
