namespace Stage.Prefs;

/// <summary>
/// Keys and values as the file can hold them. A string with a lone surrogate has no UTF-8 form: the store keeps
/// it with U+FFFD in place of each lone half, on the way in and on every lookup, so what a caller reads back, what
/// the file holds and what another instance sees are the same text.
/// </summary>
internal static class PrefsText
{
    public const char Replacement = '\uFFFD';

    /// <summary>The text with every unpaired surrogate replaced; the same instance when there is none.</summary>
    public static string WellFormed(string text)
    {
        if (text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0)
        {
            return text;
        }

        var chars = text.ToCharArray();
        var changed = false;
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(chars[i]))
            {
                chars[i] = Replacement;
                changed = true;
            }
        }

        return changed ? new string(chars) : text;
    }
}
