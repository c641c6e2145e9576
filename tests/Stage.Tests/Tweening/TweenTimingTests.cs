/*
 * Steps a headless host through time and checks how tweens behave over it: duration, delay,
 * repeats, easing, completion callbacks, cancelling and destroyed targets. Each test gets its own
 * host and object from World, starts tweens through the engine, moves the clock with Advance or
 * Step, then reads the transform, the callback record or the tween count. Hand-worked values in
 * mid-flight are compared through Near, but end values exactly, because a finished tween must land
 * on its target and not on a rounded sum.
 */
using Stage.Render;
using Stage.Tweening;

namespace Stage.Tests.Tweening;

public class TweenTimingTests
{
    /// <summary>
    /// The caller takes over the host and must dispose it. The tests do so with "using var _ =
    /// host", where the underscore is a real local that lives to the end of the test, not a
    /// discard.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Obj) World()
    {
        var host = Hosts.Create();
        return (host, new SceneObject(host.Engine, "Box"));
    }

    [Fact]
    public void Move_takes_its_duration_in_frames_and_completes_once()
    {
        var (host, box) = World();
        using var _ = host;
        var done = 0;
        var tween = host.Engine.Tweens.MoveTo(box, new Vector3(6, 0, 0), 1f).OnComplete(() => done++);

        host.Advance(0.5);
        Near.Equal(new Vector3(3, 0, 0), box.Transform.Position);
        Assert.Equal(1, host.Engine.Tweens.Count);
        Assert.Equal(0, done);

        host.Advance(0.5);
        Assert.Equal(new Vector3(6, 0, 0), box.Transform.Position);
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
        Assert.Equal(0, host.Engine.Tweens.Count);

        // A further second after the end shows that the callback is not raised again.
        host.Advance(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Zero_duration_lands_on_the_end_value_at_the_next_advance()
    {
        var (host, box) = World();
        using var _ = host;
        var done = false;
        // An overshooting ease is chosen on purpose: with no duration to divide by, the result
        // must still be exactly the end value.
        host.Engine.Tweens.ScaleTo(box, new Vector3(2, 3, 4), 0f).SetEase(EaseType.EaseInBack).OnComplete(() => done = true);
        // Creating the tween writes nothing, even at zero duration; the scale changes only in the
        // step below.
        Assert.Equal(Vector3.One, box.Transform.LocalScale);

        host.Step();

        Assert.Equal(new Vector3(2, 3, 4), box.Transform.LocalScale);
        Assert.True(done);
    }

    /// <summary>
    /// A repeat of 0 and a repeat of 1 both mean a single play; from there the number is the total
    /// of plays, not of extra ones.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Repeat_count_plays_that_many_times_each_from_the_start(int repeat, int plays)
    {
        var (host, box) = World();
        using var _ = host;
        var done = 0;
        var tween = host.Engine.Tweens.MoveAxisTo(box, TweenAxis.X, 4f, 1f).SetRepeat(repeat).OnComplete(() => done++);

        for (var p = 0; p < plays; p++)
        {
            // A quarter of the way from 0 to 4 is 1. A later pass that started from where the last
            // one ended would stay at 4 here.
            host.Advance(0.25);
            Near.Equal(new Vector3(1, 0, 0), box.Transform.Position);
            host.Advance(0.75);
        }

        Assert.Equal(new Vector3(4, 0, 0), box.Transform.Position);
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Negative_repeat_never_completes()
    {
        var (host, box) = World();
        using var _ = host;
        var done = 0;
        var tween = host.Engine.Tweens.MoveAxisTo(box, TweenAxis.X, 4f, 0.5f).SetRepeat(-1).OnComplete(() => done++);

        // At half a second a pass, 10.25 seconds is twenty full passes and half of the next, so x
        // is half of 4. Stopping on a whole pass could not tell a running tween from a finished
        // one.
        host.Advance(10.25);

        Assert.True(tween.IsActive);
        Assert.Equal(0, done);
        Near.Equal(new Vector3(2, 0, 0), box.Transform.Position);
    }

    [Fact]
    public void Delay_counts_scaled_time_and_the_start_value_is_read_when_it_ends()
    {
        var (host, box) = World();
        using var _ = host;
        host.Engine.Time.TimeScale = 0.5f;
        var tween = host.Engine.Tweens.MoveTo(box, new Vector3(0, 10, 0), 1f).SetDelay(0.5f);

        // Half a second of scaled time is a whole second of frames at half speed.
        host.Advance(0.5);
        Assert.False(tween.HasStarted);
        // Moved while the delay is still running, so a start value read at creation (0) and one
        // read at the end of the delay (2) give different results below.
        box.Transform.Position = new Vector3(0, 2, 0);
        host.Advance(0.5);
        Assert.True(tween.HasStarted);
        Near.Equal(new Vector3(0, 2, 0), box.Transform.Position);

        // One second of frames is half a second scaled, so the move is halfway from 2 to 10, which
        // is 6. From a start of 0 it would be 5.
        host.Advance(1.0);
        Near.Equal(new Vector3(0, 6, 0), box.Transform.Position);
        host.Advance(1.0);
        Assert.Equal(new Vector3(0, 10, 0), box.Transform.Position);
    }

    [Fact]
    public void Ease_set_by_name_shapes_the_progress_and_an_unknown_name_leaves_it_linear()
    {
        var (host, box) = World();
        using var _ = host;
        var other = new SceneObject(host.Engine, "Other");
        host.Engine.Tweens.MoveAxisTo(box, TweenAxis.Z, 8f, 1f).SetEase("easeInQuad");
        host.Engine.Tweens.MoveAxisTo(other, TweenAxis.Z, 8f, 1f).SetEase("easeWobbly");

        // Halfway in time the quadratic ease gives 0.5 * 0.5 * 8 = 2 and the linear fallback gives
        // 0.5 * 8 = 4. The unknown name must not log an error either.
        host.Advance(0.5);

        Near.Equal(new Vector3(0, 0, 2), box.Transform.Position);
        Near.Equal(new Vector3(0, 0, 4), other.Transform.Position);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Cancel_on_an_object_stops_its_tweens_where_they_are_without_callbacks()
    {
        var (host, box) = World();
        using var _ = host;
        var tweens = host.Engine.Tweens;
        var renderer = box.AddComponent<PlainRenderer>();
        renderer.SharedMaterials = [new Material("Glow")];
        var bystander = new SceneObject(host.Engine, "Bystander");
        var calls = new List<string>();
        tweens.MoveTo(box, new Vector3(4, 0, 0), 1f).OnComplete(() => calls.Add("move"));
        tweens.AlphaTo(renderer, 0f, 1f).OnComplete(() => calls.Add("fade"));
        // The last argument ties a plain value tween to the box, so cancelling by object finds it
        // along with the move and the fade on the box's renderer.
        tweens.Value(0, 1, 1f, _ => { }, box).OnComplete(() => calls.Add("value"));
        tweens.MoveTo(bystander, new Vector3(0, 4, 0), 1f).OnComplete(() => calls.Add("bystander"));
        host.Advance(0.5);
        Assert.Equal(3, tweens.TweensOf(box).Count);

        // Cancel returns how many tweens it stopped. The position and alpha are read straight
        // after it, so the later comparison shows any write that slips through.
        Assert.Equal(3, tweens.Cancel(box));
        var stoppedAt = box.Transform.Position;
        var stoppedAlpha = renderer.Material!.Color.a;
        host.Advance(1);

        Assert.Equal(stoppedAt, box.Transform.Position);
        Assert.Equal(stoppedAlpha, renderer.Material!.Color.a);
        // The range proves that the fade was under way when it stopped; an alpha that had never
        // changed would pass the equality check alone.
        Assert.InRange(stoppedAlpha, 0.4f, 0.6f);
        Assert.Equal(["bystander"], calls);
        Assert.Empty(tweens.TweensOf(box));
    }

    [Fact]
    public void Cancel_all_stops_every_tween_without_callbacks()
    {
        var (host, box) = World();
        using var _ = host;
        var tweens = host.Engine.Tweens;
        var calls = 0;
        tweens.MoveTo(box, new Vector3(4, 0, 0), 1f).OnComplete(() => calls++);
        // With a delay of 0.5 this tween is still waiting when CancelAll runs at 0.25, so tweens
        // that have not started must be dropped too.
        tweens.Value(0, 1, 0f, _ => { }).SetDelay(0.5f).OnComplete(() => calls++);
        host.Advance(0.25);

        tweens.CancelAll();
        host.Advance(1);

        Assert.Equal(0, tweens.Count);
        Assert.Equal(0, calls);
        Near.Equal(new Vector3(1, 0, 0), box.Transform.Position);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_silently()
    {
        var (host, box) = World();
        using var _ = host;
        var done = false;
        var tween = host.Engine.Tweens.RotateTo(box, new Vector3(0, 90, 0), 1f).OnComplete(() => done = true);
        host.Advance(0.5);

        // The tween is not cancelled by hand: it has to notice the missing target itself, leave
        // the list, and neither complete nor log an error.
        EngineObject.Destroy(box);
        host.Advance(1);

        Assert.False(tween.IsActive);
        Assert.False(done);
        Assert.Equal(0, host.Engine.Tweens.Count);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Two_tweens_on_one_property_both_run_and_the_later_one_wins_each_frame()
    {
        var (host, box) = World();
        using var _ = host;
        var calls = new List<string>();
        host.Engine.Tweens.MoveAxisTo(box, TweenAxis.X, 10f, 1f).OnComplete(() => calls.Add("first"));
        // Both tweens write x in every frame and the later one writes last. At one second the
        // first one's 10 is overwritten at once, giving (10/60 - 10) / 2, about -4.92.
        host.Engine.Tweens.MoveAxisTo(box, TweenAxis.X, -10f, 2f).OnComplete(() => calls.Add("second"));

        // The second read its start in the first frame, after the first had already moved a frame's worth (10 / 60).
        host.Advance(1);
        Near.Equal(new Vector3(Halfway(10f / 60f, -10f), 0, 0), box.Transform.Position);
        host.Advance(1);

        Assert.Equal(new Vector3(-10, 0, 0), box.Transform.Position);
        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void A_completion_callback_may_chain_and_a_throwing_callback_is_logged_without_stopping_others()
    {
        var (host, box) = World();
        using var _ = host;
        var tweens = host.Engine.Tweens;
        var values = new List<float>();
        // The chained move is created inside the callback at half a second, which leaves it
        // exactly the other half of the Advance below to finish.
        tweens.MoveAxisTo(box, TweenAxis.X, 1f, 0.5f)
            .OnComplete(() => tweens.MoveAxisTo(box, TweenAxis.Y, 1f, 0.5f));
        tweens.Value(0, 1, 0.25f, v => values.Add(v)).OnComplete(() => throw new InvalidOperationException("boom"));

        host.Advance(1.0);

        Assert.Equal(new Vector3(1, 1, 0), box.Transform.Position);
        // The end value reaches the setter even though the callback then throws, and the tween is
        // still removed, so it throws and logs just once.
        Assert.Equal(1f, values[^1]);
        Assert.Single(host.Errors(), e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(0, tweens.Count);
    }

    private static float Halfway(float from, float to) => (from + to) / 2f;
}
