namespace Veq.ContentBuilder;

/// <summary>One generated clip: notes (MIDI numbers) struck arpeggio seconds apart, ringing out over seconds.</summary>
public sealed record SoundClip(string Name, IReadOnlyList<int> Notes, double Seconds, double Arpeggio);
