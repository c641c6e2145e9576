namespace Stage;

internal enum PrefsChangeKind
{
    Set,
    Delete,
    DeleteAll,
}
