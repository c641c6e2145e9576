namespace Stage.Prefs;

/// <summary>One change to the preference store: set a key, delete a key, or delete everything.</summary>
internal readonly record struct PrefsChange(PrefsChangeKind Kind, string Key, string Value)
{
    public static PrefsChange Set(string key, string value) => new(PrefsChangeKind.Set, key, value);

    public static PrefsChange Delete(string key) => new(PrefsChangeKind.Delete, key, string.Empty);

    public static PrefsChange DeleteAll() => new(PrefsChangeKind.DeleteAll, string.Empty, string.Empty);

    /// <summary>Applies the change; false when it changed nothing.</summary>
    public bool ApplyTo(Dictionary<string, string> values)
    {
        switch (Kind)
        {
            case PrefsChangeKind.Set:
                if (values.TryGetValue(Key, out var old) && old == Value)
                {
                    return false;
                }

                values[Key] = Value;
                return true;
            case PrefsChangeKind.Delete:
                return values.Remove(Key);
            default:
                var any = values.Count > 0;
                values.Clear();
                return any;
        }
    }
}
