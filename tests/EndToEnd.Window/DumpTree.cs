using System.Text.Json;

namespace EndToEnd.Window;

/// <summary>Walks a state dump's JSON at every depth.</summary>
internal static class DumpTree
{
    /// <summary>Every JSON object in the tree, itself included, that <paramref name="match"/> accepts, in document order.</summary>
    public static IEnumerable<JsonElement> Where(JsonElement e, Func<JsonElement, bool> match)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (match(e))
            {
                yield return e;
            }

            foreach (var p in e.EnumerateObject())
            {
                foreach (var o in Where(p.Value, match))
                {
                    yield return o;
                }
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                foreach (var o in Where(item, match))
                {
                    yield return o;
                }
            }
        }
    }
}
