/*
 * Pins how the Animation component plays clips: wrap modes, layers, speed, events, time scale and
 * the targets curves can reach. Each test builds its own AnimStage, writes clips as YAML text and
 * attaches them to an object, usually through Animated. Host.Step then moves time by whole frames
 * of 0.125 s, and the test reads the transform, the state found by clip name, or the calls an
 * EventLog received. Expected numbers follow from linear interpolation between two keys at the
 * clip time those frames add up to.
 */
using Stage.Render;

namespace Stage.Tests.Animating;

using Stage.Animation;

public class LegacyAnimationTests
{
    // Frames are 0.125 s; the clip moves x from 0 to 1 over one second.
    [Theory]
    [InlineData(WrapMode.Once, WrapMode.Default, 1.0f, false)]
    [InlineData(WrapMode.Clamp, WrapMode.Loop, 1.0f, false)]
    [InlineData(WrapMode.Loop, WrapMode.Default, 0.25f, true)]
    [InlineData(WrapMode.PingPong, WrapMode.Default, 0.75f, true)]
    [InlineData(WrapMode.ClampForever, WrapMode.Loop, 1.0f, true)]
    [InlineData(WrapMode.Default, WrapMode.Loop, 0.25f, true)]
    [InlineData(WrapMode.Default, WrapMode.PingPong, 0.75f, true)]
    [InlineData(WrapMode.Default, WrapMode.Default, 1.0f, false)]
    public void Wrap_modes_after_one_and_a_quarter_seconds(WrapMode component, WrapMode clip, float x, bool playing)
    {
        using var stage = new AnimStage();
        var a = stage.Animated("Box", stage.Clip("Move", $"wrapMode: {clip}\n{AnimStage.Move}"));
        // The component's mode wins over the clip's unless it is Default, as the Clamp row with a
        // looping clip shows. Default on both plays like Once.
        a.WrapMode = component;
        Assert.True(a.Play("Move"));

        // Four frames are 0.5 s, still inside the first pass, so every mode must agree here.
        stage.Host.Step(4);
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 4);

        // Ten frames in all make 1.25 s. Loop wraps to 1.25 - 1 = 0.25, PingPong is on its way
        // back at 2 - 1.25 = 0.75, and the modes that end hold the last key at 1.
        stage.Host.Step(6);
        Assert.Equal(x, a.Transform.LocalPosition.X, 4);
        Assert.Equal(playing, a.IsPlaying("Move"));
        Assert.Equal(playing, a.isPlaying);
        // A clip that ends by itself has its time set back to 0 while the object keeps the end
        // pose, so time and position disagree on purpose here.
        if (!playing)
        {
            Assert.Equal(0f, a["Move"]!.Time);
        }
    }

    [Fact]
    public void A_clip_turning_one_angle_of_an_object_pitched_ninety_degrees_leaves_its_other_angles_alone()
    {
        // At a pitch of 90 the yaw and roll read back from the rotation fold into one another.
        using var stage = new AnimStage();
        var a = stage.Animated("Panel", stage.Clip("Rock", "wrapMode: PingPong\ncurves: [{property: localPosition.z, keys: [[0, 0], [2, 0.05]]}, {property: localEulerAngles.z, keys: [[0, -4], [2, 4]]}]"));
        a.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        a.Play("Rock");

        // Forty frames are 5 s. A ping-pong over 2 s repeats every 4 s, so this is 1 s into a
        // forward pass, where the angle curve is half way from -4 to 4, at 0. The rotation should
        // therefore be the plain pitch of 90.
        stage.Host.Step(40);

        // Compares directions instead of Euler angles, because at this pitch different pairs of
        // yaw and roll describe the same rotation.
        var forward = Vector3.Transform(Vector3.UnitZ, a.Transform.LocalRotation);
        var up = Vector3.Transform(Vector3.UnitY, a.Transform.LocalRotation);
        var rested = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
        Assert.True(Vector3.Dot(forward, Vector3.Transform(Vector3.UnitZ, rested)) > 0.99f, forward.ToString());
        Assert.True(Vector3.Dot(up, Vector3.Transform(Vector3.UnitY, rested)) > 0.99f, up.ToString());
    }

    [Fact]
    public void Negative_speed_from_the_end_plays_backwards_once_and_stops()
    {
        using var stage = new AnimStage();
        var a = stage.Animated("Box", stage.Clip("Move", AnimStage.Move));
        var s = a["Move"]!;
        // Play starts from the time already in the state, so the time has to be moved to the end
        // first; from 0 a negative speed would have nothing left to play.
        s.Time = s.Length;
        s.Speed = -2f;
        a.Play("Move");

        // At speed -2 a frame takes 0.25 s off the clip, so two frames go from 1 to 0.5 and four
        // reach 0, where the clip stops.
        stage.Host.Step(2);
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(0.5f, s.NormalizedTime, 4);

        stage.Host.Step(2);
        Assert.Equal(0f, a.Transform.LocalPosition.X, 4);
        Assert.False(a.isPlaying);
    }

    [Fact]
    public void Play_stops_the_other_clips_of_its_layer_only()
    {
        using var stage = new AnimStage();
        var a = stage.Animated("Box",
            stage.Clip("Move", AnimStage.Move),
            stage.Clip("Grow", "curves: [{property: scale.y, keys: [[0, 1], [1, 3]]}]"),
            stage.Clip("Spin", "curves: [{property: rotation.y, keys: [[0, 0], [1, 90]]}]"));
        // Play stops other clips only within the layer of the clip it starts. Move and Grow share
        // a layer, while Spin on layer 1 is left running by both.
        a["Spin"]!.Layer = 1;
        a.Play("Move");
        a.Play("Spin");
        stage.Host.Step(2);

        Assert.True(a.Play("Grow"));
        Assert.False(a.IsPlaying("Move"));
        Assert.Equal(0f, a["Move"]!.Time);
        Assert.True(a.IsPlaying("Spin"));

        // Grow has run for 0.25 s, giving 1 + 2 * 0.25 = 1.5. Spin has run through all four
        // frames, giving 90 * 0.5 = 45 degrees.
        stage.Host.Step(2);
        Assert.Equal(1.5f, a.Transform.LocalScale.Y, 4);
        Assert.Equal(45f, a.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(0.25f, a.Transform.LocalPosition.X, 4); // left where Move stopped
    }

    [Fact]
    public void Rewind_goes_back_to_the_start_and_keeps_playing()
    {
        using var stage = new AnimStage();
        var a = stage.Animated("Box", stage.Clip("Move", AnimStage.Move));
        a.Play("Move");
        stage.Host.Step(4);

        a.Rewind("Move");
        Assert.Equal(0f, a["Move"]!.Time);
        // Sample applies the pose for the present clip time at once, so the rewound position can
        // be checked before a frame adds time.
        a.Sample();
        Assert.Equal(0f, a.Transform.LocalPosition.X, 4);
        stage.Host.Step(1);
        Assert.Equal(0.125f, a.Transform.LocalPosition.X, 4);
        Assert.True(a.IsPlaying("Move"));

        // Stop also sets the time back to 0, but unlike Rewind it ends the playing.
        a.Stop();
        Assert.False(a.isPlaying);
        Assert.Equal(0f, a["Move"]!.Time);
    }

    [Fact]
    public void Paused_time_scale_holds_the_clip()
    {
        using var stage = new AnimStage();
        var a = stage.Animated("Box", stage.Clip("Move", AnimStage.Move));
        a.Play("Move");
        stage.Host.Step(2);
        // Two frames have brought the clip to 0.25 s. With a scale of 0 the next four add nothing.
        stage.Engine.Time.TimeScale = 0f;
        stage.Host.Step(4);

        Assert.Equal(0.25f, a["Move"]!.Time, 4);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 3, 3, 2)]
    [InlineData(WrapMode.PingPong, 2, 3, 1)]
    [InlineData(WrapMode.ClampForever, 1, 1, 1)]
    [InlineData(WrapMode.Once, 1, 1, 1)]
    public void Events_fire_once_per_pass(WrapMode mode, int begins, int hits, int ends)
    {
        using var stage = new AnimStage();
        // In a raw string opened with two dollar signs only doubled braces interpolate, so the
        // single braces of the YAML maps stay as text.
        var clip = stage.Clip("Move", $$"""
            wrapMode: {{mode}}
            {{AnimStage.Move}}
            events:
              - {time: 0, function: Begin}
              - {time: 0.25, function: Hit, string: low}
              - {time: 1, function: End}
            """);
        var a = stage.Animated("Box", clip);
        // The receiver sits on the same object as the Animation; its public methods are matched by
        // the function names in the clip.
        var log = a.SceneObject.AddComponent<EventLog>();
        a.Play("Move");

        // 2.5 s: a loop passes 0.25 at 0.25, 1.25, 2.25; a ping-pong at 0.25, 1.75, 2.25.
        stage.Host.Step(20);

        // A loop passes its start at 0, 1 and 2 and its end at 1 and 2, hence 3 and 2. A ping-pong
        // touches the start at 0 and 2 and the end only at 1, hence 2 and 1. The turning points
        // count once, not once per direction.
        Assert.Equal(begins, log.Count("Begin"));
        Assert.Equal(hits, log.Count("Hit:low"));
        Assert.Equal(ends, log.Count("End@1"));
        Assert.Empty(stage.Warnings);
    }

    [Fact]
    public void Event_arguments_and_missing_receiver_warn_once()
    {
        using var stage = new AnimStage();
        var clip = stage.Clip("Move", $$"""
            wrapMode: Loop
            {{AnimStage.Move}}
            events:
              - {time: 0.5, function: Amount, float: 2.5}
              - {time: 0.5, function: Number, int: 7}
              - {time: 0.75, function: Nobody}
            """);
        var a = stage.Animated("Box", clip);
        var log = a.SceneObject.AddComponent<EventLog>();
        a.Play("Move");
        // Twenty-four frames are 3 s, three whole loops. Each argument event fires three times,
        // and Nobody is reached at 0.75, 1.75 and 2.75 yet may warn only once.
        stage.Host.Step(24);

        Assert.Equal(3, log.Count("Amount:2.5"));
        Assert.Equal(3, log.Count("Number:7"));
        Assert.Equal(["Animation event 'Nobody' of clip 'Move' on 'Box' has no receiver."], stage.Warnings);
    }

    [Fact]
    public void Reaching_the_end_under_once_fires_the_last_event_after_stopping()
    {
        using var stage = new AnimStage();
        var a = stage.Animated("Box", stage.Clip("Move", $"{AnimStage.Move}\nevents: [{{time: 1, function: End}}]"));
        var log = a.SceneObject.AddComponent<EventLog>();
        // Starts as true so that the check below fails if no event ever arrives.
        var playingAtEnd = true;
        a.Play("Move");
        // The assignment runs only once a call has been logged, because && stops at a false left
        // side. The run then goes on until the clip no longer plays.
        stage.Host.RunUntil(() => log.Calls.Count > 0 && !(playingAtEnd = a.isPlaying), 2);

        Assert.Equal(["End@1"], log.Calls);
        Assert.False(playingAtEnd);
        Assert.Equal(1f, a.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Curves_reach_child_paths_and_material_curves_the_renderers_own_instance()
    {
        using var stage = new AnimStage();
        var clip = stage.Clip("Look", """
            curves:
              - {path: Arm/Hand, property: localEulerAngles.z, keys: [[0, 0], [1, 80]]}
              - {path: Arm/Hand, property: scale.x, keys: [[0, 1], [1, 3]]}
              - {path: Arm, property: active, keys: [[0, 1], [0.5, 0]]}
              - {path: Arm/Hand, property: material._Color.a, keys: [[0, 0], [1, 1]]}
              - {path: Arm/Hand, property: material._Exposure, keys: [[0, 2], [1, 4]]}
              - {path: Nowhere, property: position.y, keys: [[0, 5], [1, 6]]}
            """);
        var a = stage.Animated("Root", clip);
        // The children are made after the clip is attached, so looking up their paths has to work
        // after that point.
        var arm = new SceneObject(stage.Engine, "Arm", a.Transform);
        var hand = new SceneObject(stage.Engine, "Hand", arm.Transform);
        var shared = new Material("Skin");
        shared.SetFloat("_Exposure", 1f);
        var handRenderer = hand.AddComponent<TestRenderer>();
        var other = new SceneObject(stage.Engine, "Other").AddComponent<TestRenderer>();
        // Both renderers share one material. Animating the hand must give its renderer an instance
        // of its own, or Other would change with it.
        handRenderer.SharedMaterial = shared;
        other.SharedMaterial = shared;

        a.Play("Look");
        // At 0.25 s the values are a quarter of the way along: 80 * 0.25 = 20 degrees, scale 1 + 2
        // * 0.25 = 1.5, exposure 2 + 2 * 0.25 = 2.5. The active curve is at 0.5, which still
        // counts as active.
        stage.Host.Step(2);

        Assert.True(arm.ActiveSelf);
        Assert.Equal(20f, hand.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(1.5f, hand.Transform.LocalScale.X, 4);
        // The curve drives alpha alone. The shared material has no _Color, so the other channels
        // come out as 1.
        Assert.Equal(new Color(1, 1, 1, 0.25f), handRenderer.Material!.Color);
        Assert.Equal(2.5f, handRenderer.Material.GetFloat("_Exposure"), 4);
        Assert.NotSame(shared, handRenderer.Material);
        Assert.Equal(1f, shared.GetFloat("_Exposure"));
        Assert.False(shared.HasProperty("_Color"));
        Assert.Same(shared, other.SharedMaterial);

        // At 0.5 s the active curve reaches 0 and switches Arm off. The curve for the path Nowhere
        // has no target and must not log an error.
        stage.Host.Step(2);
        Assert.False(arm.ActiveSelf);
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void Missing_clip_names_never_throw()
    {
        using var stage = new AnimStage();
        var a = stage.Animated("Box", stage.Clip("Move", AnimStage.Move));

        Assert.Null(a["Nope"]);
        Assert.False(a.Play("Nope"));
        Assert.False(a.IsPlaying("Nope"));
        // Stop, Rewind and RemoveClip return nothing to check, so passing here means that they do
        // not throw for an unknown name.
        a.Stop("Nope");
        a.Rewind("Nope");
        a.RemoveClip("Nope");
        Assert.False(a.Play()); // no default clip
        stage.Host.Step();

        Assert.Empty(stage.Errors);
        Assert.Null(stage.Engine.Resources.Load<AnimationClip>("Nope"));
    }

    [Fact]
    public void Scene_file_holds_clips_as_assets_and_plays_the_default_clip()
    {
        using var stage = new AnimStage();
        // The name inside the asset wins over its path, so this clip is known as Slide. Clips/Grow
        // gives no name and takes the last part of its path.
        stage.Clip("Clips/Move", $"name: Slide\nwrapMode: Loop\n{AnimStage.Move}");
        stage.Clip("Clips/Grow", "curves: [{property: scale.x, keys: [[0, 1], [1, 2]]}]");
        stage.Host.LoadScene("S", """
            - name: Box
              components:
                - type: Animation
                  clips: [{asset: Clips/Grow}]
                  clip: {asset: Clips/Move}
                  wrapMode: Default
            """);
        var a = stage.Engine.Find("Box")!.GetComponent<Animation>()!;

        // The default clip gets a state although the clips list does not hold it, and it comes
        // after the listed ones.
        Assert.Equal(["Grow", "Slide"], a.States.Select(s => s.Name));
        Assert.True(a.IsPlaying("Slide"));
        Assert.False(a.IsPlaying("Grow"));
        stage.Host.Step(9); // the load frame and nine more: 1.25 s
        Assert.Equal(0.25f, a.Transform.LocalPosition.X, 4);
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void Inactive_object_does_not_advance()
    {
        using var stage = new AnimStage();
        var a = stage.Animated("Box", stage.Clip("Move", AnimStage.Move));
        a.Play("Move");
        stage.Host.Step(2);
        a.SceneObject.SetActive(false);
        stage.Host.Step(3);
        // Setting Enabled on an object that is inactive must neither move the clip nor restart it;
        // the time stays at the two frames played before.
        a.Enabled = true;

        Assert.Equal(0.25f, a["Move"]!.Time, 4);
    }
}
