namespace Stage.Prefs;

/// <summary>The store's file as read from disk: its values and stamp, or why it could not be used.</summary>
internal sealed record PrefsSnapshot(Dictionary<string, string> Values, FileStamp Stamp, string? Damage)
{
    public static PrefsSnapshot Empty(FileStamp stamp) => new(new Dictionary<string, string>(StringComparer.Ordinal), stamp, null);
}
