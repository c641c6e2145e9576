/*
 * Turns the YAML text of a script into a list of checked ScenarioStep values, without running any
 * of them. ParseFile reads the file and passes its text to Parse, which loads the YAML, checks
 * that the root is a list and gives each item to one StepReader. The reader chooses by the step's
 * name, and its helpers either return a checked value or throw the exception Fail builds, so the
 * first problem ends the parse and no partial list comes back. Only the form of a step is checked:
 * whether a named target or object exists is not looked up here.
 */
using System.Globalization;
using System.Numerics;
using Stage.Ar;
using Stage.Input;
using Stage.Yaml;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Veq.Scenario;

/// <summary>
/// Reads a whole script before anything runs, so a typo on the last line does not stop a run half-way: a list of
/// steps, each a map with one key or a bare word. Every problem is a <see cref="ScenarioException"/> naming the line.
/// </summary>
public static class ScenarioParser
{
    /// <summary>
    /// A script of exactly this many steps is accepted. The count is checked before the first step
    /// is read.
    /// </summary>
    public const int MaxSteps = 10_000;

    /// <summary>
    /// Shown in error messages only. A new step also needs an arm in Step and, if it takes a value,
    /// a place in IsStepName.
    /// </summary>
    private const string Steps = "wait, track, walk, go-to, tap, drag, wheel, press, key, screenshot, dump, quit";

    /// <summary>Reads a script file; an unreadable file is a problem on line 1.</summary>
    public static IReadOnlyList<ScenarioStep> ParseFile(string path)
    {
        string text;
        try
        {
            text = YamlLimits.ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or YamlException)
        {
            throw new ScenarioException(path, 1, $"the script cannot be read: {e.Message}");
        }

        // The folder comes from the script's full path, so relative output files land beside the
        // script whatever the working directory is.
        return Parse(text, path, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
    }

    /// <summary>Reads script text; relative files of screenshot and dump steps are taken from <paramref name="folder"/>.</summary>
    public static IReadOnlyList<ScenarioStep> Parse(string text, string file, string folder)
    {
        YamlStream stream;
        try
        {
            stream = YamlLimits.Load(text);
        }
        catch (YamlException e)
        {
            // The inner exception's message is preferred when there is one. Max keeps the line at
            // 1 or more even if the exception carries no position.
            throw new ScenarioException(file, (int)Math.Max(1, e.Start.Line), $"not valid YAML: {e.InnerException?.Message ?? e.Message}");
        }
        catch (ArgumentException e)
        {
            // The node tree refuses some broken keys the parser let through, without a position.
            throw new ScenarioException(file, 1, $"not valid YAML: {e.Message}");
        }

        // An empty script is valid and has no steps. This test must come before the list check,
        // which would refuse the empty scalar.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is YamlScalarNode { Value: null or "" })
        {
            return [];
        }

        if (stream.Documents[0].RootNode is not YamlSequenceNode list)
        {
            throw new ScenarioException(file, LineOf(stream.Documents[0].RootNode), "a script is a list of steps ('- wait: 1')");
        }

        if (list.Children.Count > MaxSteps)
        {
            throw new ScenarioException(file, LineOf(list), $"a script has at most {MaxSteps} steps");
        }

        var reader = new StepReader(file, folder);
        // The list is built here at once, so a bad step throws from this call and not later when
        // the caller walks the result.
        return [.. list.Children.Select(reader.Read)];
    }

    private static int LineOf(YamlNode node) => (int)Math.Max(1, node.Start.Line);

    /// <summary>
    /// Keeps the file name for error messages and the folder for output paths; nothing is carried
    /// from one step to the next.
    /// </summary>
    private sealed class StepReader(string file, string folder)
    {
        public ScenarioStep Read(YamlNode node)
        {
            var line = LineOf(node);
            // The order of the cases matters: a bare quit is complete, another bare step name such
            // as "- tap" is told it needs a value, and only then is a word such as "- tpa"
            // reported as unknown.
            switch (node)
            {
                case YamlScalarNode { Value: "quit" }:
                    return new ScenarioStep(ScenarioStepKind.Quit, line);
                case YamlScalarNode s when IsStepName(s.Value):
                    throw Fail(node, $"step '{s.Value}' needs a value ('- {s.Value}: ...')");
                case YamlScalarNode s:
                    throw Fail(node, $"unknown step '{s.Value}' (steps: {Steps})");
                // "- wait: 1" is a map with the single key wait. Two keys under one dash fall to
                // the later case, which reports their count.
                case YamlMappingNode { Children.Count: 1 } map:
                    var (key, value) = map.Children.First();
                    return key is YamlScalarNode { Value: { } name } ? Step(name, value, line) : throw Fail(key, "a step's name is a word");
                case YamlMappingNode map:
                    throw Fail(node, $"a step is a map with one key, not {map.Children.Count}");
                default:
                    throw Fail(node, "a step is a map with one key or the word quit");
            }
        }

        /// <summary>
        /// Leaves out quit, which Read has already accepted as a bare word before asking this.
        /// </summary>
        private static bool IsStepName(string? name) => name is "wait" or "track" or "walk" or "go-to" or "tap" or "drag" or "wheel" or "press" or "key" or "screenshot" or "dump";

        /// <summary>
        /// The value's node goes to the helper for that step, so an error names the line of the
        /// value. "- quit:" with nothing after it counts as quit, and that arm must stay above the
        /// one refusing a value. Steps share properties: Name holds a mural, an object or a target,
        /// and From holds the point of a tap as well as the start of a drag.
        /// </summary>
        private ScenarioStep Step(string name, YamlNode value, int line) => name switch
        {
            "wait" => new ScenarioStep(ScenarioStepKind.Wait, line) { Seconds = Seconds(value, "wait") },
            "track" => Track(value, line),
            "walk" => Walk(value, line),
            "go-to" => new ScenarioStep(ScenarioStepKind.GoTo, line) { Name = Word(value, "go-to needs a mural's name") },
            "tap" => new ScenarioStep(ScenarioStepKind.Tap, line) { From = ScreenPoint(value, "tap") },
            "drag" => Drag(value, line),
            "wheel" => Wheel(value, line),
            "press" => new ScenarioStep(ScenarioStepKind.Press, line) { Name = Word(value, "press needs an object name") },
            "key" => Key(value, line),
            "screenshot" => new ScenarioStep(ScenarioStepKind.Screenshot, line) { File = File(value, "screenshot", true) },
            "dump" => new ScenarioStep(ScenarioStepKind.Dump, line) { File = File(value, "dump", false) },
            "quit" when value is YamlScalarNode { Value: null or "" } => new ScenarioStep(ScenarioStepKind.Quit, line),
            "quit" => throw Fail(value, "quit takes no value"),
            _ => throw Fail(value, $"unknown step '{name}' (steps: {Steps})"),
        };

        private ScenarioStep Track(YamlNode value, int line)
        {
            var map = Map(value, "track needs {target: NAME, status: S}", "target", "status", "detail");
            var target = Word(Need(map, "target", value, "track needs a target"), "track's target is a name");
            var status = Word(Need(map, "status", value, "track needs a status"), "track's status is a number or a name");
            // The parsed value is dropped: this only proves that the text can be parsed, and the
            // step keeps the text itself.
            if (!ArSteps.TryParse<TrackingStatus>(status, out _))
            {
                throw Fail(map["status"], $"'{status}' is not a tracking status (0 to 4 or a name such as Tracked)");
            }

            // Stays null when the script gives no detail.
            string? detail = null;
            if (map.TryGetValue("detail", out var d))
            {
                detail = Word(d, "track's detail is a number or a name");
                if (!ArSteps.TryParse<TrackingStatusDetail>(detail, out _))
                {
                    throw Fail(d, $"'{detail}' is not a tracking status detail (0 to 7 or a name such as ExcessiveMotion)");
                }
            }

            return new ScenarioStep(ScenarioStepKind.Track, line) { Name = target, Status = status, Detail = detail };
        }

        /// <summary>
        /// Each form also checks the number of keys, so a mix such as {to: A, away: true} matches
        /// none of them and reaches the error at the end.
        /// </summary>
        private ScenarioStep Walk(YamlNode value, int line)
        {
            var map = Map(value, "walk needs {to: TARGET}, {away: true} or {path: [[x, y, z], ...], seconds: N}", "to", "away", "path", "seconds");
            if (map.TryGetValue("to", out var to) && map.Count == 1)
            {
                return new ScenarioStep(ScenarioStepKind.WalkTo, line) { Name = Word(to, "walk's to is a target name") };
            }

            if (map.TryGetValue("away", out var away) && map.Count == 1)
            {
                // The text is compared exactly, so "True" and "yes" are refused.
                return away is YamlScalarNode { Value: "true" }
                    ? new ScenarioStep(ScenarioStepKind.WalkAway, line)
                    : throw Fail(away, "walk's away can only be true");
            }

            if (map.TryGetValue("path", out var path) && map.TryGetValue("seconds", out var seconds) && map.Count == 2)
            {
                if (path is not YamlSequenceNode { Children.Count: > 0 } points)
                {
                    throw Fail(path, "walk's path is a list of points [x, y, z]");
                }

                // Vector has already made sure of three numbers per point, so the indexing cannot
                // run out of range. With path [[0, 0, 5], [1, 0, 5]] and seconds 2 the step gets
                // two points and a duration of 2.
                return new ScenarioStep(ScenarioStepKind.WalkPath, line)
                {
                    Points = [.. points.Children.Select(p => Vector(p, 3, "a walk path point is [x, y, z]")).Select(v => new Vector3(v[0], v[1], v[2]))],
                    Seconds = Seconds(seconds, "walk's seconds"),
                };
            }

            throw Fail(value, "walk needs exactly one of {to: TARGET}, {away: true} or {path: [...], seconds: N}");
        }

        private ScenarioStep Drag(YamlNode value, int line)
        {
            var map = Map(value, "drag needs {from: [x, y], to: [x, y], seconds: N}", "from", "to", "seconds");
            return new ScenarioStep(ScenarioStepKind.Drag, line)
            {
                From = ScreenPoint(Need(map, "from", value, "drag needs from"), "drag's from"),
                To = ScreenPoint(Need(map, "to", value, "drag needs to"), "drag's to"),
                Seconds = Seconds(Need(map, "seconds", value, "drag needs seconds"), "drag's seconds"),
            };
        }

        /// <summary>
        /// The point is kept in From. Notches may be negative, zero or a fraction, such as -1.5.
        /// </summary>
        private ScenarioStep Wheel(YamlNode value, int line)
        {
            var map = Map(value, "wheel needs {at: [x, y], notches: N} (N > 0 turns up)", "at", "notches");
            return new ScenarioStep(ScenarioStepKind.Wheel, line)
            {
                From = ScreenPoint(Need(map, "at", value, "wheel needs at"), "wheel's at"),
                Notches = (float)Number(Need(map, "notches", value, "wheel needs notches"), "wheel's notches is a number"),
            };
        }

        private ScenarioStep Key(YamlNode value, int line)
        {
            var name = Word(value, "key needs a key name such as Escape");
            // Unlike a tracking status, the key is stored in its parsed form.
            return Input.TryParseKey(name, out var key)
                ? new ScenarioStep(ScenarioStepKind.Key, line) { Key = key }
                : throw Fail(value, $"'{name}' is not a key name (such as Escape, Space, A, Alpha1)");
        }

        private string File(YamlNode value, string step, bool picture)
        {
            var name = Word(value, $"{step} needs a file name");
            // The extension is compared in lower case, so "Shot.PNG" passes. A dump's file name
            // may have any extension.
            if (picture && Path.GetExtension(name).ToLowerInvariant() is not (".png" or ".jpg" or ".jpeg"))
            {
                throw Fail(value, "screenshot must name a .png or .jpg file");
            }

            try
            {
                // A relative name is joined to the script's folder and a full path is kept. With
                // the folder /runs, "shots/a.png" becomes /runs/shots/a.png. Nothing is created or
                // opened here.
                return Path.GetFullPath(name, folder);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw Fail(value, $"'{name}' is not a file name");
            }
        }

        /// <summary>
        /// Returns the keys that are present and refuses those not in the given list; a missing key
        /// is left to the caller, through Need or TryGetValue. Names are case-sensitive, so
        /// "Status" is unknown where "status" is allowed.
        /// </summary>
        private Dictionary<string, YamlNode> Map(YamlNode value, string shape, params string[] keys)
        {
            if (value is not YamlMappingNode map)
            {
                throw Fail(value, shape);
            }

            var found = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
            foreach (var (k, v) in map.Children)
            {
                // A key that is not a scalar becomes an empty name, which no caller allows, so it
                // is reported as unknown.
                var name = (k as YamlScalarNode)?.Value ?? "";
                if (!keys.Contains(name))
                {
                    throw Fail(k, $"unknown key '{name}' ({string.Join(", ", keys)})");
                }

                found[name] = v;
            }

            return found;
        }

        /// <summary>
        /// A missing key has no line of its own, so the error points at the node given as where,
        /// the map that lacks it.
        /// </summary>
        private YamlNode Need(Dictionary<string, YamlNode> map, string key, YamlNode where, string problem) =>
            map.TryGetValue(key, out var v) ? v : throw Fail(where, problem);

        /// <summary>
        /// Numbers arrive here as text too, so "status: 3" gives "3". Text of spaces alone is
        /// refused, and spaces around a word are trimmed.
        /// </summary>
        private string Word(YamlNode value, string problem) =>
            value is YamlScalarNode { Value: { Length: > 0 } text } && !string.IsNullOrWhiteSpace(text) ? text.Trim() : throw Fail(value, problem);

        private double Seconds(YamlNode value, string what)
        {
            var n = Number(value, $"{what} is a number of seconds");
            // Zero is allowed. Number has already limited the size to below 1e9.
            return n >= 0 ? n : throw Fail(value, $"{what} must be 0 or more seconds");
        }

        private Vector2 ScreenPoint(YamlNode value, string what)
        {
            var v = Vector(value, 2, $"{what} is a screen point [x, y] from 0 to 1");
            // Both ends are included, so [0, 1] is the bottom-left corner, while pixel positions
            // such as [200, 300] are refused.
            return v.All(c => c is >= 0f and <= 1f) ? new Vector2(v[0], v[1]) : throw Fail(value, $"{what} must lie between 0 and 1 (0, 0 is the top-left)");
        }

        /// <summary>
        /// A wrong length is reported at the list, a bad element at that element's own line.
        /// </summary>
        private float[] Vector(YamlNode value, int count, string problem) =>
            value is YamlSequenceNode seq && seq.Children.Count == count
                ? [.. seq.Children.Select(c => (float)Number(c, problem))]
                : throw Fail(value, problem);

        /// <summary>
        /// Parsing ignores the machine's culture, so "0.5" reads the same everywhere; "1e3" is 1000
        /// and "1,000" is refused. NaN and infinity can get through TryParse, so IsFinite stops
        /// them, and a magnitude of 1e9 or more is refused as well.
        /// </summary>
        private double Number(YamlNode value, string problem) =>
            value is YamlScalarNode { Value: { } text } &&
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n) && Math.Abs(n) < 1e9
                ? n
                : throw Fail(value, problem);

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// inside switch arms and conditional expressions.
        /// </summary>
        private ScenarioException Fail(YamlNode node, string problem) => new(file, LineOf(node), problem);
    }
}
