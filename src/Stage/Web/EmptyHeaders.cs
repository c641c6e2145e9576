/*
 * Gives results without headers one shared, empty, case-insensitive dictionary.
 */
namespace Stage.Web;

internal static class EmptyHeaders
{
    public static readonly IReadOnlyDictionary<string, string> Instance =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
}
