/*
 * Selects the edit PrefsChange.ApplyTo makes to the values.
 */
namespace Stage.Prefs;

internal enum PrefsChangeKind
{
    Set,
    Delete,
    /// <summary>
    /// Handled by ApplyTo's default branch, so a kind without its own case also clears everything.
    /// </summary>
    DeleteAll,
}
