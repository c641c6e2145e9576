using System.Globalization;
using Stage.Input;
using Stage.Tests.PhysicsTests;

namespace Stage.Tests.InputTests;

/// <summary>
/// Feeds pointer reports and steps frames from a short script, and describes the touches of each frame.
/// Steps, separated by ";": "D x y", "M x y", "U x y" (pointer 0; "D1 x y" for pointer 1), "C" (cancel 0,
/// "C1" pointer 1), "|" one frame, "|N" N frames.
/// A frame reads "-" without touches, else its touches as "Phase id x y" (plus " dX,Y" for a non-zero delta)
/// joined by ", "; frames are joined by " | ".
/// </summary>
internal static class TouchScript
{
    public static string Run(TestWorld w, string script)
    {
        var input = w.Engine.Input;
        var frames = new List<string>();
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var op = parts[0];
            var id = op.Length > 1 && char.IsDigit(op[^1]) ? op[^1] - '0' : 0;
            Vector2 At() => new(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
            switch (op[0])
            {
                case 'D':
                    input.PointerDown(id, At());
                    break;
                case 'M':
                    input.PointerMove(id, At());
                    break;
                case 'U':
                    input.PointerUp(id, At());
                    break;
                case 'C':
                    input.PointerCancel(id);
                    break;
                case '|':
                    var n = op.Length > 1 ? int.Parse(op[1..], CultureInfo.InvariantCulture) : 1;
                    for (var i = 0; i < n; i++)
                    {
                        w.Step();
                        frames.Add(Describe(input.Touches));
                    }

                    break;
                default:
                    throw new ArgumentException($"unknown step '{raw}'");
            }
        }

        return string.Join(" | ", frames);
    }

    public static string Describe(IReadOnlyList<Touch> touches) =>
        touches.Count == 0 ? "-" : string.Join(", ", touches.Select(Describe));

    public static string Describe(Touch t)
    {
        var s = FormattableString.Invariant($"{t.Phase} {t.FingerId} {t.Position.X} {t.Position.Y}");
        return t.DeltaPosition == Vector2.Zero ? s : s + FormattableString.Invariant($" d{t.DeltaPosition.X},{t.DeltaPosition.Y}");
    }
}
