/*
 * Translates between engine key codes and Raylib's in both directions, from two dictionaries
 * filled once at type initialisation. Build lists the irregular keys by hand and adds digits,
 * letters and function keys by offset; the reverse dictionary is then derived from the forward
 * one. RaylibInputSource looks up the forward way to test whether a key is held, and the reverse
 * way to name a key press.
 */
using Raylib_cs;
using Stage.Input;

namespace Stage.Desktop.Input;

/// <summary>Raylib's key for each engine key.</summary>
internal static class KeyMap
{
    private static readonly Dictionary<KeyCode, KeyboardKey> Map = Build();
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below Map. ToDictionary throws
    /// on a repeated key, so two engine keys must not share one Raylib key.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> Back = Map.ToDictionary(p => p.Value, p => p.Key);

    public static bool TryGet(KeyCode key, out KeyboardKey raylibKey) => Map.TryGetValue(key, out raylibKey);

    public static bool TryFind(KeyboardKey raylibKey, out KeyCode key) => Back.TryGetValue(raylibKey, out key);

    private static Dictionary<KeyCode, KeyboardKey> Build()
    {
        var map = new Dictionary<KeyCode, KeyboardKey>
        {
            [KeyCode.Backspace] = KeyboardKey.Backspace,
            [KeyCode.Tab] = KeyboardKey.Tab,
            [KeyCode.Return] = KeyboardKey.Enter,
            [KeyCode.Escape] = KeyboardKey.Escape,
            [KeyCode.Space] = KeyboardKey.Space,
            [KeyCode.Delete] = KeyboardKey.Delete,
            [KeyCode.Insert] = KeyboardKey.Insert,
            [KeyCode.Home] = KeyboardKey.Home,
            [KeyCode.End] = KeyboardKey.End,
            [KeyCode.PageUp] = KeyboardKey.PageUp,
            [KeyCode.PageDown] = KeyboardKey.PageDown,
            [KeyCode.UpArrow] = KeyboardKey.Up,
            [KeyCode.DownArrow] = KeyboardKey.Down,
            [KeyCode.LeftArrow] = KeyboardKey.Left,
            [KeyCode.RightArrow] = KeyboardKey.Right,
            [KeyCode.Minus] = KeyboardKey.Minus,
            [KeyCode.Equals] = KeyboardKey.Equal,
            [KeyCode.Comma] = KeyboardKey.Comma,
            [KeyCode.Period] = KeyboardKey.Period,
            [KeyCode.Slash] = KeyboardKey.Slash,
            [KeyCode.LeftShift] = KeyboardKey.LeftShift,
            [KeyCode.RightShift] = KeyboardKey.RightShift,
            [KeyCode.LeftControl] = KeyboardKey.LeftControl,
            [KeyCode.RightControl] = KeyboardKey.RightControl,
            [KeyCode.LeftAlt] = KeyboardKey.LeftAlt,
            [KeyCode.RightAlt] = KeyboardKey.RightAlt,
        };
        // Adding an offset needs both enums to number these keys consecutively: with i = 3, Alpha0
        // + 3 is paired with Zero + 3.
        for (var i = 0; i <= 9; i++)
        {
            map[KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        }

        for (var i = 0; i < 26; i++)
        {
            map[KeyCode.A + i] = KeyboardKey.A + i;
        }

        // Here i ends at 11, which pairs F12.
        for (var i = 0; i < 12; i++)
        {
            map[KeyCode.F1 + i] = KeyboardKey.F1 + i;
        }

        return map;
    }
}
