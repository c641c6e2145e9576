/*
 * Checks how animation curves are evaluated and how clip and controller files are read. The file
 * tests write YAML into an AnimStage's temporary resources folder and load it through the engine's
 * resources. A malformed file gives null and one error with the file and line, while a controller
 * whose clip is missing still loads and gives one warning.
 */
using Stage.Animation;

namespace Stage.Tests.Animating;

public class AnimationFileTests
{
    /// <summary>
    /// Linear at 1.5 is halfway from 1 down to 0. Constant keeps the value of the key before, so
    /// 0.9 still gives 0. Smooth matches 3t² - 2t³ between two keys: at 0.25 that is 0.1875 -
    /// 0.03125 = 0.15625. Times before 0 or after 2 give the value of the nearest end key.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 0.25f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 0.5f)]
    [InlineData(CurveInterpolation.Constant, 0.9f, 0f)]
    [InlineData(CurveInterpolation.Constant, 1.5f, 1f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 0.15625f)] // flat at the first key, easing into the peak
    [InlineData(CurveInterpolation.Smooth, 1f, 1f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Smooth, 5f, 0f)]
    public void Curves_interpolate_between_keys_and_hold_outside(CurveInterpolation mode, float time, float expected)
    {
        // The keys are not in time order, so the right results depend on the curve going by their
        // times and not by their places in the list.
        var curve = new AnimationCurve([new(2, 0), new(0, 0), new(1, 1)], mode);

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Clip_file_gives_name_length_rate_wrap_curves_and_events()
    {
        using var stage = new AnimStage();
        var clip = stage.Clip("Clips/Take", """
            frameRate: 30
            wrapMode: PingPong
            curves:
              - {path: A/B, property: material._Tint.g, interpolation: smooth, keys: [[0, 0], [1.5, 1]]}
              - {property: active, keys: [[0, 0]]}
            events: [{time: 2, function: Done, string: x}]
            """);

        // The name is the last part of the path. The length is 2 because the event at 2 s lies
        // beyond the last key at 1.5 s.
        Assert.Equal(("Take", 2f, 30f, WrapMode.PingPong), (clip.Name, clip.Length, clip.FrameRate, clip.WrapMode));
        // The expected value reuses the loaded curve itself, so this checks the path, the property
        // and the material's colour name, not the keys.
        Assert.Equal(new ClipCurve("A/B", AnimatedProperty.MaterialColorG, clip.Curves[0].Curve, "_Tint"), clip.Curves[0]);
        // The file gives no interpolation for this curve; an on/off property is read as Constant.
        Assert.Equal(CurveInterpolation.Constant, clip.Curves[1].Curve.Interpolation);
        Assert.Equal(new AnimationEvent(2, "Done") { StringParameter = "x" }, Assert.Single(clip.Events));
    }

    [Theory]
    [InlineData("curves: [{property: position.w, keys: [[0, 1]]}]", "Bad.anim.yaml:1: field 'property': 'position.w' is not an animated property")]
    [InlineData("curves:\n  - {property: scale.x, keys: [[0]]}", "Bad.anim.yaml:2: field 'keys': a key is [time, value]")]
    [InlineData("wrapMode: Sometimes", "Bad.anim.yaml:1: field 'wrapMode': 'Sometimes' is not one of")]
    [InlineData("curves: [{property: scale.x, keys: [[0, 1]]}]\nspeed: 2", "Bad.anim.yaml:2: field 'speed': unknown key")]
    [InlineData("events: [{function: F}]", "Bad.anim.yaml:1: field 'time': is required")]
    [InlineData("curves: [{property: scale.x, keys: [[0, 1]]", "Bad.anim.yaml:2: not valid YAML")]
    [InlineData("- just a list", "Bad.anim.yaml:1: a clip is a map of keys")]
    public void Malformed_clip_is_one_error_naming_the_file(string yaml, string expected)
    {
        using var stage = new AnimStage();
        stage.Dir.Write("res/Bad.anim.yaml", yaml);

        Assert.Null(stage.Engine.Resources.Load<AnimationClip>("Bad"));
        var error = Assert.Single(stage.Errors);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Contains(stage.Dir["res"], error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only one fault is reported per file: the second case lacks both the parameter Go and the
    /// state B, yet the error names the parameter. The third declares Go, and then B is reported.
    /// That message also shows that a layer without a name is called Base Layer.
    /// </summary>
    [Theory]
    [InlineData("layers: []", "Bad.controller.yaml:1: field 'layers': a controller needs at least one layer")]
    [InlineData("layers:\n  - states: [{name: A, transitions: [{to: B, conditions: [Go]}]}]", "Bad.controller.yaml:2: field 'parameter': there is no parameter 'Go'")]
    [InlineData("parameters: [{name: Go, type: Trigger}]\nlayers:\n  - states: [{name: A, transitions: [{to: B, conditions: [Go]}]}]", "Bad.controller.yaml:3: field 'to': there is no state 'B' in layer 'Base Layer'")]
    [InlineData("layers:\n  - states: [{name: A, transitions: [{to: A}]}]", "Bad.controller.yaml:2: field 'conditions': a transition needs a condition or an exit time")]
    [InlineData("parameters: [{name: N, type: Float}]\nlayers:\n  - states: [{name: A, transitions: [{to: A, conditions: [{parameter: N, is: true}]}]}]", "Bad.controller.yaml:3: field 'is': 'N' is a Float, not a bool")]
    [InlineData("parameters: [{name: N, type: Colour}]\nlayers: [{states: [{name: A}]}]", "Bad.controller.yaml:1: field 'type': 'Colour' is not one of")]
    [InlineData("layers:\n  - defaultState: Z\n    states: [{name: A}]", "Bad.controller.yaml:2: field 'defaultState': there is no state 'Z'")]
    [InlineData("layers:\n  - states: [{name: A}, {name: A}]", "Bad.controller.yaml:2: field 'states': state 'A' is given twice")]
    public void Malformed_controller_is_one_error_naming_the_file(string yaml, string expected)
    {
        using var stage = new AnimStage();
        stage.WriteController("Bad", yaml);

        Assert.Null(stage.Engine.Resources.Load<AnimatorController>("Bad"));
        var error = Assert.Single(stage.Errors);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Controller_with_a_missing_clip_loads_with_one_warning()
    {
        using var stage = new AnimStage();
        // The helper throws when loading gives null, so getting past this line already shows that
        // the controller loaded.
        var controller = stage.Controller("Ctl", "layers: [{states: [{name: A, clip: Clips/Gone}]}]");

        Assert.Null(controller.Layers[0].States[0].Clip);
        Assert.Equal(["Animator controller 'Ctl': clip 'Clips/Gone' of state 'A' was not found."], stage.Warnings);
    }
}
