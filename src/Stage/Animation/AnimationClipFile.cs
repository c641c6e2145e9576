/*
 * Turns the YAML text of a clip into an AnimationClip and stops with an exception at the first
 * problem it meets. Parse loads the root map, checks its keys, hands each curve entry to
 * ParseCurve and each event entry to ParseEvent, and passes the results to the clip's constructor.
 * TryParseProperty translates a property name into an enum value plus a material property name; it
 * answers with false instead of throwing, and ParseCurve turns that false into an error with a
 * line. No state is kept between calls.
 */
using YamlDotNet.RepresentationModel;

namespace Stage.Animation;

/// <summary>
/// Reads a clip file:
/// <code>
/// name: Wave            # optional; the file's base name otherwise
/// length: 2             # optional; the last key or event otherwise
/// frameRate: 30
/// wrapMode: Loop        # Default, Once, Clamp, Loop, PingPong, ClampForever
/// curves:
///   - {path: Arm/Hand, property: rotation.z, interpolation: smooth, keys: [[0, 0], [1, 45], [2, 0]]}
///   - {property: material._Color.a, keys: [[0, 0], [1, 1]]}
///   - {property: material._Exposure, keys: [[0, 1], [2, 3]]}
///   - {property: active, keys: [[0, 0], [0.5, 1]]}
/// events:
///   - {time: 1, function: OnHalf, string: hi}    # or float: / int:
/// </code>
/// Properties: position.x|y|z, rotation.x|y|z (Euler degrees), scale.x|y|z (also with a "local" prefix such as
/// localPosition.x, localEulerAngles.y, localScale.z), active, material.NAME.r|g|b|a, material.NAME.
/// </summary>
public static class AnimationClipFile
{
    public const string Extension = ".anim.yaml";

    public static AnimationClip Parse(string text, string source, string defaultName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var map = AnimationYaml.LoadMap(text, source, "a clip");
        // Checking the key names first makes a misspelt optional key an error; otherwise it would
        // be ignored and its default used without notice.
        AnimationYaml.CheckKeys(map, source, "name", "length", "frameRate", "wrapMode", "curves", "events");
        var curves = new List<ClipCurve>();
        foreach (var node in AnimationYaml.List(map, "curves", source) ?? [])
        {
            curves.Add(ParseCurve(AnimationYaml.Map(node, source, "curves"), source));
        }

        var events = new List<AnimationEvent>();
        foreach (var node in AnimationYaml.List(map, "events", source) ?? [])
        {
            events.Add(ParseEvent(AnimationYaml.Map(node, source, "events"), source));
        }

        // This stays null when the key is absent. A null compares false with 0, so it passes the
        // check below, and the clip's constructor then takes the length from the last key or
        // event.
        var length = AnimationYaml.Number(map, "length", source);
        if (length < 0f)
        {
            throw AnimationYaml.Error(source, map, "length", "must not be negative");
        }

        var frameRate = AnimationYaml.Number(map, "frameRate", source) ?? 60f;
        if (frameRate <= 0f)
        {
            throw AnimationYaml.Error(source, map, "frameRate", "must be positive");
        }

        return new AnimationClip(AnimationYaml.Text(map, "name", source) ?? defaultName, curves, events, length)
        {
            FrameRate = frameRate,
            WrapMode = AnimationYaml.Enum(map, "wrapMode", source, WrapMode.Default),
        };
    }

    /// <summary>Reads a property name; false for one this engine does not animate.</summary>
    public static bool TryParseProperty(string name, out AnimatedProperty property, out string materialProperty)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The out values mean something only when the result is true; some of the false paths
        // leave a partial result in them.
        materialProperty = "";
        property = default;
        if (name == "active" || name == "m_IsActive")
        {
            property = AnimatedProperty.Active;
            return true;
        }

        if (name.StartsWith("material.", StringComparison.Ordinal))
        {
            // The last dot separates a colour channel from the name. "material._Color.a" leaves
            // "_Color.a", which splits at index 6 into "_Color" and channel "a". "_Exposure" has
            // no dot, so the whole rest names a float property.
            var rest = name["material.".Length..];
            var dot = rest.LastIndexOf('.');
            var channel = dot > 0 ? rest[(dot + 1)..] : "";
            AnimatedProperty? colour = channel switch
            {
                "r" => AnimatedProperty.MaterialColorR,
                "g" => AnimatedProperty.MaterialColorG,
                "b" => AnimatedProperty.MaterialColorB,
                "a" => AnimatedProperty.MaterialColorA,
                _ => null,
            };
            // A suffix other than r, g, b or a is not a channel, so it stays part of the float
            // property's name.
            materialProperty = colour is null ? rest : rest[..dot];
            property = colour ?? AnimatedProperty.MaterialFloat;
            return materialProperty.Length > 0;
        }

        var split = name.LastIndexOf('.');
        if (split <= 0)
        {
            return false;
        }

        // Each group is represented by its X member, to which the axis number is added further
        // down.
        AnimatedProperty? first = name[..split] switch
        {
            "position" or "localPosition" => AnimatedProperty.PositionX,
            "rotation" or "localRotation" or "localEulerAngles" => AnimatedProperty.RotationX,
            "scale" or "localScale" => AnimatedProperty.ScaleX,
            _ => null,
        };
        int? axis = name[(split + 1)..] switch
        {
            "x" => 0,
            "y" => 1,
            "z" => 2,
            _ => null,
        };
        if (first is null || axis is null)
        {
            return false;
        }

        // Relies on the enum declaring X, Y and Z of each group one after another: "rotation.z" is
        // RotationX + 2, which is RotationZ. Reordering those members would silently animate the
        // wrong axis.
        property = first.Value + axis.Value;
        return true;
    }

    private static ClipCurve ParseCurve(YamlMappingNode map, string source)
    {
        AnimationYaml.CheckKeys(map, source, "path", "property", "interpolation", "keys");
        var name = AnimationYaml.RequiredText(map, "property", source);
        if (!TryParseProperty(name, out var property, out var materialProperty))
        {
            // RequiredText has already found this key, so Child cannot give null here. Passing the
            // value's node makes the error point at its own line and not at the start of the
            // curve.
            throw AnimationYaml.Error(source, AnimationYaml.Child(map, "property")!, "property", $"'{name}' is not an animated property");
        }

        var keysNode = AnimationYaml.List(map, "keys", source) ?? throw AnimationYaml.Error(source, map, "keys", "is required");
        var keys = new List<Keyframe>();
        foreach (var k in keysNode)
        {
            if (k is not YamlSequenceNode { Children.Count: 2 } pair)
            {
                throw AnimationYaml.Error(source, k, "keys", "a key is [time, value]");
            }

            var time = AnimationYaml.Number(pair.Children[0], source, "keys");
            // Keys may be listed in any time order, because AnimationCurve sorts them; only
            // negative times are refused.
            if (time < 0f)
            {
                throw AnimationYaml.Error(source, k, "keys", "a key's time must not be negative");
            }

            keys.Add(new Keyframe(time, AnimationYaml.Number(pair.Children[1], source, "keys")));
        }

        // An empty list gets its own message, since a missing "keys" has already failed above as
        // required.
        if (keys.Count == 0)
        {
            throw AnimationYaml.Error(source, keysNode, "keys", "a curve needs at least one key");
        }

        // An active flag steps by default. With keys [0, 0] and [0.5, 1], linear blending would
        // reach the 0.5 switching value at 0.25 seconds, while constant holds 0 until the second
        // key at 0.5.
        var interpolation = AnimationYaml.Enum(map, "interpolation", source, property == AnimatedProperty.Active ? CurveInterpolation.Constant : CurveInterpolation.Linear);
        return new ClipCurve(AnimationYaml.Text(map, "path", source) ?? "", property, new AnimationCurve(keys, interpolation), materialProperty);
    }

    private static AnimationEvent ParseEvent(YamlMappingNode map, string source)
    {
        AnimationYaml.CheckKeys(map, source, "time", "function", "string", "float", "int");
        var time = AnimationYaml.Number(map, "time", source) ?? throw AnimationYaml.Error(source, map, "time", "is required");
        if (time < 0f)
        {
            throw AnimationYaml.Error(source, map, "time", "must not be negative");
        }

        // The number is read as a float and then tested for a fraction, so "2.0" is accepted and
        // "2.5" is an error.
        var i = AnimationYaml.Number(map, "int", source) ?? 0f;
        if (i != MathF.Floor(i))
        {
            throw AnimationYaml.Error(source, map, "int", $"'{i}' is not a whole number");
        }

        // The three parameters are independent of each other: an entry may set several, and those
        // left out become "" or 0.
        return new AnimationEvent(time, AnimationYaml.RequiredText(map, "function", source))
        {
            StringParameter = AnimationYaml.Text(map, "string", source) ?? "",
            FloatParameter = AnimationYaml.Number(map, "float", source) ?? 0f,
            IntParameter = (int)i,
        };
    }
}
