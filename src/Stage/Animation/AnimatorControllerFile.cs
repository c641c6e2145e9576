/*
 * Turns the YAML text of a controller into an AnimatorController, checking names and values on the
 * way. Parse reads the parameters first and then each layer; ParseLayer works down through
 * ParseState and ParseTransition to ParseCondition, which looks names up in the finished parameter
 * list. A transition may name a state that comes later in the file, so ParseTransition only
 * collects destinations, and ParseLayer checks them once its states are known. A failed check
 * throws what AnimationYaml.Error builds, so the caller gets a whole controller or none.
 */
using YamlDotNet.RepresentationModel;

namespace Stage.Animation;

/// <summary>
/// Reads a controller file:
/// <code>
/// name: Door                       # optional; the file's base name otherwise
/// parameters:
///   - {name: Open, type: Bool, default: true}
///   - {name: Knock, type: Trigger}
/// layers:
///   - name: Base Layer
///     defaultState: Closed         # optional; the first state otherwise
///     states:
///       - name: Closed
///         clip: Clips/DoorClosed   # a clip's resource path
///         speed: 1
///         loop: true               # optional; the clip's wrap mode (Loop, PingPong) otherwise
///         transitions:
///           - {to: Opening, conditions: [Knock]}                       # trigger set (or bool true)
///           - {to: Opening, conditions: [{parameter: Open, is: true}], exitTime: 0.9, duration: 0.25}
///     anyState:
///       - {to: Closed, conditions: [{parameter: Open, is: false}]}
/// </code>
/// Number conditions: <c>{parameter: Speed, greater: 0.5}</c>, <c>less</c>, <c>equals</c>, <c>notEqual</c>.
/// </summary>
public static class AnimatorControllerFile
{
    public const string Extension = ".controller.yaml";

    /// <summary>
    /// Serves both as the comparison keys a condition may hold and as the list ParseCondition
    /// searches, so a key added here also needs its own case there.
    /// </summary>
    private static readonly string[] ConditionModes = ["is", "greater", "less", "equals", "notEqual"];

    /// <summary>
    /// The source goes into error messages, defaultName is used when the file gives no name, and
    /// clips turns a resource path into a clip, or null when it has none.
    /// </summary>
    public static AnimatorController Parse(string text, string source, string defaultName, Func<string, AnimationClip?> clips)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(clips);
        var map = AnimationYaml.LoadMap(text, source, "a controller");
        AnimationYaml.CheckKeys(map, source, "name", "parameters", "layers");
        var parameters = new List<AnimatorParameter>();
        // Parameters must be complete before any layer is read, because conditions look up both
        // their names and their types. A missing list counts as empty.
        foreach (var node in AnimationYaml.List(map, "parameters", source) ?? [])
        {
            var p = ParseParameter(AnimationYaml.Map(node, source, "parameters"), source);
            // Names are compared exactly, so "Open" and "open" are two parameters. Keeping them
            // unique lets a condition's lookup have just one possible match.
            if (parameters.Exists(q => q.Name == p.Name))
            {
                throw AnimationYaml.Error(source, node, "parameters", $"parameter '{p.Name}' is given twice");
            }

            parameters.Add(p);
        }

        var layersNode = AnimationYaml.List(map, "layers", source) ?? throw AnimationYaml.Error(source, map, "layers", "is required");
        var layers = new List<AnimatorControllerLayer>();
        foreach (var node in layersNode)
        {
            // The count before adding is the new layer's index: 0 for the first, 2 for the third.
            layers.Add(ParseLayer(AnimationYaml.Map(node, source, "layers"), source, parameters, clips, layers.Count));
        }

        // The check above catches a missing key; this one catches a list that is there but empty.
        if (layers.Count == 0)
        {
            throw AnimationYaml.Error(source, layersNode, "layers", "a controller needs at least one layer");
        }

        return new AnimatorController(AnimationYaml.Text(map, "name", source) ?? defaultName, parameters, layers);
    }

    private static AnimatorParameter ParseParameter(YamlMappingNode map, string source)
    {
        AnimationYaml.CheckKeys(map, source, "name", "type", "default");
        var name = AnimationYaml.RequiredText(map, "name", source);
        var type = AnimationYaml.Enum(map, "type", source, AnimatorParameterType.Bool);
        // All types share one float: a bool or trigger is read as true or false and stored as 1 or
        // 0, the others are read as numbers. Without a default the value is 0.
        var value = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger
            ? (AnimationYaml.Bool(map, "default", source) ?? false) ? 1f : 0f
            : AnimationYaml.Number(map, "default", source) ?? 0f;
        // An Int is also held as a float, so 2.5 is refused here (its floor is 2) while -3 passes.
        if (type == AnimatorParameterType.Int && value != MathF.Floor(value))
        {
            throw AnimationYaml.Error(source, map, "default", $"'{value}' is not a whole number");
        }

        return new AnimatorParameter(name, type, value);
    }

    private static AnimatorControllerLayer ParseLayer(YamlMappingNode map, string source, List<AnimatorParameter> parameters, Func<string, AnimationClip?> clips, int index)
    {
        AnimationYaml.CheckKeys(map, source, "name", "defaultState", "states", "anyState");
        // An unnamed layer is named by position: "Base Layer" at index 0, "Layer 2" at index 2.
        var name = AnimationYaml.Text(map, "name", source) ?? (index == 0 ? "Base Layer" : $"Layer {index}");
        var statesNode = AnimationYaml.List(map, "states", source) ?? throw AnimationYaml.Error(source, map, "states", "is required");
        var states = new List<AnimatorState>();
        // Filled by each transition of this layer, any-state ones included, with the node kept so
        // that an error can point at the place in the file.
        var targets = new List<(YamlNode Node, string Name)>();
        foreach (var node in statesNode)
        {
            var s = ParseState(AnimationYaml.Map(node, source, "states"), source, parameters, clips, targets);
            // Transitions and defaultState refer to states by name alone, so a second state of the
            // same name could not be reached.
            if (states.Exists(q => q.Name == s.Name))
            {
                throw AnimationYaml.Error(source, node, "states", $"state '{s.Name}' is given twice");
            }

            states.Add(s);
        }

        if (states.Count == 0)
        {
            throw AnimationYaml.Error(source, statesNode, "states", "a layer needs at least one state");
        }

        var any = new List<AnimatorTransition>();
        foreach (var node in AnimationYaml.List(map, "anyState", source) ?? [])
        {
            any.Add(ParseTransition(AnimationYaml.Map(node, source, "anyState"), source, parameters, targets, anyState: true));
        }

        // Runs after both loops, when the layer's states are all known. Only this layer's states
        // count, so a transition cannot lead into another layer.
        foreach (var (node, target) in targets)
        {
            if (!states.Exists(s => s.Name == target))
            {
                throw AnimationYaml.Error(source, node, "to", $"there is no state '{target}' in layer '{name}'");
            }
        }

        // The order of states matters when the key is left out, since the first one becomes the
        // default.
        var defaultState = AnimationYaml.Text(map, "defaultState", source) ?? states[0].Name;
        if (!states.Exists(s => s.Name == defaultState))
        {
            // The fallback name is taken from the list and so is found; getting here means the
            // file gave the key, which is why its node is not null.
            throw AnimationYaml.Error(source, AnimationYaml.Child(map, "defaultState")!, "defaultState", $"there is no state '{defaultState}' in layer '{name}'");
        }

        return new AnimatorControllerLayer(name, states, defaultState, any);
    }

    private static AnimatorState ParseState(YamlMappingNode map, string source, List<AnimatorParameter> parameters, Func<string, AnimationClip?> clips, List<(YamlNode, string)> targets)
    {
        AnimationYaml.CheckKeys(map, source, "name", "clip", "speed", "loop", "transitions");
        var name = AnimationYaml.RequiredText(map, "name", source);
        var clipPath = AnimationYaml.Text(map, "clip", source) ?? "";
        // A path that yields no clip is not an error: the state keeps a null Clip beside its
        // ClipPath, and its length then counts as one second.
        var clip = clipPath.Length > 0 ? clips(clipPath) : null;
        var transitions = new List<AnimatorTransition>();
        foreach (var node in AnimationYaml.List(map, "transitions", source) ?? [])
        {
            transitions.Add(ParseTransition(AnimationYaml.Map(node, source, "transitions"), source, parameters, targets, anyState: false));
        }

        // An explicit loop value, even false, wins over the clip's wrap mode. With neither a value
        // nor a clip, the state does not loop.
        return new AnimatorState(name, clip, transitions)
        {
            ClipPath = clipPath,
            Speed = AnimationYaml.Number(map, "speed", source) ?? 1f,
            Loop = AnimationYaml.Bool(map, "loop", source) ?? clip?.WrapMode is WrapMode.Loop or WrapMode.PingPong,
        };
    }

    private static AnimatorTransition ParseTransition(YamlMappingNode map, string source, List<AnimatorParameter> parameters, List<(YamlNode, string)> targets, bool anyState)
    {
        // Only any-state transitions accept canTransitionToSelf, so for a state's own transitions
        // the value read below falls back to false.
        AnimationYaml.CheckKeys(map, source, anyState
            ? ["to", "conditions", "exitTime", "duration", "canTransitionToSelf"]
            : ["to", "conditions", "exitTime", "duration"]);
        var to = AnimationYaml.RequiredText(map, "to", source);
        targets.Add((AnimationYaml.Child(map, "to")!, to));
        var conditions = new List<AnimatorCondition>();
        foreach (var node in AnimationYaml.List(map, "conditions", source) ?? [])
        {
            conditions.Add(ParseCondition(node, source, parameters));
        }

        var exitTime = AnimationYaml.Number(map, "exitTime", source);
        // A transition fires when all its conditions hold, and an empty list holds at once, so
        // without an exit time it would fire immediately. An exitTime of 0 counts as given, since
        // the test is for null.
        if (conditions.Count == 0 && exitTime is null)
        {
            throw AnimationYaml.Error(source, map, "conditions", "a transition needs a condition or an exit time");
        }

        return new AnimatorTransition(to, conditions)
        {
            ExitTime = exitTime,
            Duration = AnimationYaml.Number(map, "duration", source) ?? 0f,
            CanTransitionToSelf = AnimationYaml.Bool(map, "canTransitionToSelf", source) ?? false,
        };
    }

    private static AnimatorCondition ParseCondition(YamlNode node, string source, List<AnimatorParameter> parameters)
    {
        // A bare name is short for "is: true", which only makes sense for a bool or trigger;
        // [Speed] on a number parameter is refused because it has nothing to compare with.
        if (node is YamlScalarNode bare)
        {
            var p = Parameter(bare.Value ?? "", node, source, parameters);
            if (p.Type is not (AnimatorParameterType.Bool or AnimatorParameterType.Trigger))
            {
                throw AnimationYaml.Error(source, node, "conditions", $"'{p.Name}' is a {p.Type}; give it a comparison");
            }

            return new AnimatorCondition(p.Name, AnimatorConditionMode.IsTrue);
        }

        var map = AnimationYaml.Map(node, source, "conditions");
        AnimationYaml.CheckKeys(map, source, ["parameter", .. ConditionModes]);
        var parameter = Parameter(AnimationYaml.RequiredText(map, "parameter", source), map, source, parameters);
        // Exactly one comparison is allowed. {parameter: Speed, greater: 0.5, less: 2} finds two
        // and throws; a range is written as two conditions, which must both hold.
        var given = ConditionModes.Where(m => AnimationYaml.Child(map, m) is not null).ToList();
        if (given.Count != 1)
        {
            throw AnimationYaml.Error(source, map, "conditions", $"a condition has one of {string.Join(", ", ConditionModes)}");
        }

        var isBool = parameter.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        if (given[0] == "is")
        {
            if (!isBool)
            {
                throw AnimationYaml.Error(source, map, "is", $"'{parameter.Name}' is a {parameter.Type}, not a bool");
            }

            // The value can be read without a null check because the search above has already
            // found the key.
            return new AnimatorCondition(parameter.Name, AnimationYaml.Bool(map, "is", source)!.Value ? AnimatorConditionMode.IsTrue : AnimatorConditionMode.IsFalse);
        }

        if (isBool)
        {
            throw AnimationYaml.Error(source, map, given[0], $"'{parameter.Name}' is a {parameter.Type}; use 'is'");
        }

        // Only the four number modes get here, as "is" has returned above. The last case stands
        // for notEqual, so a new key without a case of its own would silently become NotEqual.
        var mode = given[0] switch
        {
            "greater" => AnimatorConditionMode.Greater,
            "less" => AnimatorConditionMode.Less,
            "equals" => AnimatorConditionMode.Equals,
            _ => AnimatorConditionMode.NotEqual,
        };
        return new AnimatorCondition(parameter.Name, mode, AnimationYaml.Number(map, given[0], source)!.Value);
    }

    /// <summary>
    /// Fails on an unknown name while reading, so a misspelt parameter is reported at its place in
    /// the file and not left as a condition that refers to nothing.
    /// </summary>
    private static AnimatorParameter Parameter(string name, YamlNode node, string source, List<AnimatorParameter> parameters) =>
        parameters.Find(p => p.Name == name) ?? throw AnimationYaml.Error(source, node, "parameter", $"there is no parameter '{name}'");
}
