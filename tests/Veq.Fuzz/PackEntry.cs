namespace Veq.Fuzz;

/// <summary>One entry of a pack being rebuilt: its name, bytes, whether it is stored uncompressed, and its Unix mode.</summary>
public sealed record PackEntry(string Name, byte[] Data, bool Stored = false, int UnixMode = 0);
