/*
 * Plays through the Tarnwick content by tapping its parts and checks the animator states, the
 * shared audio source, the log and the static fields of Tarnwick_AniCtrls. The constructor clears
 * those statics and then builds the stage; the tests read results through State and Source. A tap
 * reverses the part tapped before, sets the new part and its clip going and hides the heart, so
 * the order of taps within a test matters. The last test builds a scene of its own and checks the
 * layout, clips and triggers that the others rely on.
 */
using Stage.Animation;
using Stage.Audio;
using VEQ_Utilities;

namespace Veq.Tests.Interaction;

[Collection("Statics")]
public sealed class TarnwickTests : IDisposable
{
    private readonly TapStage _stage;

    /// <summary>
    /// The statics outlive a stage, so they are cleared before the new one is built: TapStage loads
    /// the scene and runs a frame in its constructor, and that frame must not see the last test's
    /// part.
    /// </summary>
    public TarnwickTests()
    {
        Tarnwick_AniCtrls.btnName = "";
        Tarnwick_AniCtrls.currentAnim = "";
        Tarnwick_AniCtrls.objectGame = null;
        _stage = new TapStage(TapStage.Tarnwick);
    }

    public void Dispose() => _stage.Dispose();

    private string State(string name) => _stage.Find(name).GetComponent<Animator>()!.CurrentStateName;

    /// <summary>
    /// Read anew on each use, so it gives the source of the stage now loaded.
    /// </summary>
    private static AudioSource Source => Tarnwick_AniCtrls.sceneAudioSource!;

    [Fact]
    public void Tapping_part_3_then_part_5_plays_5_with_its_clip_reverses_3_and_hides_the_heart_each_time()
    {
        _stage.Tap("Tarnwick_03");
        Assert.Equal("Play", State("Tarnwick_03"));
        Assert.Equal("Tarnwick_03", Source.clip!.Name);
        // Tap runs only two frames, so the heart is still on its way; it reaches Gone later.
        Assert.Equal("Hiding", State("Tarnwick_Heart_"));

        _stage.Host.Advance(1.0);
        _stage.Tap("Tarnwick_05");
        Assert.Equal("Reverse", State("Tarnwick_03"));
        Assert.Equal("Play", State("Tarnwick_05"));
        Assert.Equal("Tarnwick_05", Source.clip!.Name);
        Assert.True(Source.isPlaying);
        // Written once for each of the two taps, both of which hit a part.
        Assert.Equal(2, _stage.Log.Count(l => l == "info: Mouse Down 3"));
        Assert.Equal("Tarnwick_05", Tarnwick_AniCtrls.btnName);
        Assert.Same(_stage.Find("Tarnwick_05"), Tarnwick_AniCtrls.objectGame);
        // The state dump carries the statics as well, with the object written by its name.
        Assert.Matches("\"btnName\": *\"Tarnwick_05\",\\s*\"objectGame\": *\"Tarnwick_05\"", Veq.Dump.StateDump.ToJson(_stage.Engine));
    }

    [Fact]
    public void The_wait_after_part_1_reverses_whichever_part_was_tapped_last_once_the_source_falls_silent()
    {
        _stage.Tap("Tarnwick_01");
        Assert.Contains("info: Wait  ", _stage.Log);
        _stage.Host.Advance(0.5);

        // Part 4 before part 1's clip ends: the tap reverses part 1, the wait goes on with part 4's clip.
        _stage.Tap("Tarnwick_04");
        Assert.Equal("Reverse", State("Tarnwick_01"));
        Assert.Equal("Tarnwick_04", Source.clip!.Name);
        // The length is taken while part 4's clip is on the source. Advancing to 0.2 s before its
        // end finds the wait still open, and 0.4 s more passes the end.
        var clip = Source.clip.Length;
        _stage.Host.Advance(clip - 0.2);
        Assert.Equal("Play", State("Tarnwick_04"));
        Assert.DoesNotContain("info: Wait  2", _stage.Log);

        _stage.Host.Advance(0.4);
        Assert.False(Source.isPlaying);
        // Exactly one wait may finish: the one begun by part 1. It reverses the part that is
        // current when the source falls silent, which by now is part 4.
        Assert.Equal(1, _stage.Log.Count(l => l == "info: Wait  2"));
        Assert.Equal("Reverse", State("Tarnwick_04"));
    }

    [Fact]
    public void Parts_reversed_at_rest_or_tapped_twice_keep_no_stray_trigger()
    {
        // Part 1 goes home by its wait; tapping part 2 then reverses part 1 again while it rests.
        _stage.Tap("Tarnwick_01");
        _stage.Host.Advance(2.5);
        Assert.Equal("Idle", State("Tarnwick_01"));
        // Part 1 is idle here, so a Reverse trigger set on it has no transition to use it up and
        // would stay set unless it is cleared.
        _stage.Tap("Tarnwick_02");
        _stage.Host.Advance(0.3);

        // Tapped again later, part 1 stays out: no leftover Reverse sends it straight home.
        _stage.Tap("Tarnwick_01");
        // Long enough for a leftover Reverse to have taken effect, yet short enough that the wait
        // after part 1 has not ended the play.
        _stage.Host.Advance(0.5);
        Assert.Equal("Play", State("Tarnwick_01"));

        // The same part twice: Reverse and Play in one frame leave it playing afresh.
        _stage.Tap("Tarnwick_01");
        // The last part and the new one are the same object here, so Play has to win over the
        // Reverse set in the same frame.
        _stage.Host.Advance(0.5);
        Assert.Equal("Play", State("Tarnwick_01"));
        Assert.Equal("Tarnwick_01", Source.clip!.Name);
    }

    [Fact]
    public void The_children_bring_the_heart_and_its_text_back_with_the_last_clip()
    {
        _stage.Tap("Tarnwick_06");
        _stage.Host.Advance(0.5);
        Assert.Equal("Gone", State("Tarnwick_Heart_"));

        _stage.Tap("Tarnwick_Children");
        Assert.Equal("Reverse", State("Tarnwick_06"));
        Assert.Equal("Tarnwick_Heart", Source.clip!.Name);
        _stage.Host.Advance(0.8);
        Assert.Equal("Shown", State("Tarnwick_Heart_"));
        Assert.Equal("Play", State("Tarnwick_Heart_Txt"));
        // The state name alone would not show that the heart is back to its size, so the scale is
        // checked too, within a range rather than at one value.
        Assert.InRange(_stage.Find("Tarnwick_Heart_").Transform.LocalScale.X, 0.95f, 1.2f);
    }

    [Fact]
    public void A_tap_on_nothing_changes_nothing_and_one_on_a_stranger_only_reverses_the_last_part()
    {
        _stage.Tap("Tarnwick_09");
        // Hits nothing, so the name and the playing part must stay as the first tap left them.
        _stage.Tap(new Vector2(2, 2));
        Assert.Equal("Tarnwick_09", Tarnwick_AniCtrls.btnName);
        Assert.Equal("Play", State("Tarnwick_09"));
        // Mouse Down 1 is logged for each touch and Mouse Down 2 only for one that hits something,
        // so the hit and the miss give 2 and 1.
        Assert.Equal(2, _stage.Log.Count(l => l == "info: Mouse Down 1"));
        Assert.Equal(1, _stage.Log.Count(l => l == "info: Mouse Down 2"));

        var stranger = _stage.Find("Tarnwick_Screen");
        // The screen carries no collider of its own, so the finger would pass through it; one is
        // added to make it a target that is not a part.
        stranger.AddComponent<Stage.Physics.BoxCollider>();
        _stage.Tap("Tarnwick_Screen");
        Assert.Equal("Tarnwick_Screen", Tarnwick_AniCtrls.btnName);
        // The last part is reversed whatever was hit, while a name that is no part leaves the
        // source without a clip.
        Assert.Equal("Reverse", State("Tarnwick_09"));
        Assert.Null(Source.clip);
        Assert.False(Source.isPlaying);
    }

    [Fact]
    public void Stop_reverses_the_last_part_and_before_a_second_tap_only_reports_the_missing_object()
    {
        _stage.Tap("Tarnwick_02");
        Tarnwick_AniCtrls.Stop();
        _stage.Host.Step();
        Assert.False(Source.isPlaying);
        Assert.Null(Source.clip);
        Assert.Equal("Reverse", State("Tarnwick_02"));
        // After only one tap objectGame is still null, so Stop reports that, yet the part is
        // reversed all the same.
        Assert.Contains("error: AnimationUtils - SetAnimatorTriggerState: no object was given (null).", _stage.Log);

        _stage.Tap("Tarnwick_07");
        _stage.Host.Advance(0.5);
        // The error from the first Stop stays in the log, so the count is taken again here and the
        // second Stop must not raise it.
        var errors = _stage.Log.Count(l => l.StartsWith("error:", StringComparison.Ordinal));
        Tarnwick_AniCtrls.Stop();
        _stage.Host.Advance(0.2);
        Assert.Equal("Idle", State("Tarnwick_07"));
        Assert.Equal(errors, _stage.Log.Count(l => l.StartsWith("error:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_content_keeps_its_contract_with_the_film_mural_parts_film_surface_clips_and_triggers()
    {
        using var s = new TapStage(TapStage.CameraObject + """

            - name: Tarnwick
              children:
                - template: Prefab/Tarnwick_Content
            """);
        // The template's root is the only child of Tarnwick. Its children are addressed by index:
        // 0 to 13 are the parts and 14 is the screen, so reordering the template breaks whoever
        // relies on that order.
        var root = s.Find("Tarnwick").Transform.GetChild(0);
        Assert.Equal("Tarnwick_Screen", root.GetChild(14).SceneObject.Name);
        Assert.Null(root.GetChild(14).SceneObject.GetComponent<Stage.Physics.Collider>());

        var ctrl = root.SceneObject.GetComponent<Tarnwick_AniCtrls>()!;
        // One clip for each of the 14 parts and a last one, which the children play for the heart.
        Assert.Equal(15, ctrl.audioClips.Length);
        // The pattern fails on null as well, so an empty entry is reported as a missing clip.
        Assert.All(ctrl.audioClips, c => Assert.True(c is { Length: > 0.5f and < 3f }, c?.ToString() ?? "a missing clip"));
        Assert.Same(s.Find("Tarnwick_Heart_"), ctrl.heart);
        for (var k = 1; k <= 14; k++)
        {
            var part = root.GetChild(k - 1).SceneObject;
            // The two-digit name and PartNumber must agree in both directions: child 6 is
            // Tarnwick_07, and that name gives 7 again.
            Assert.Equal($"Tarnwick_{k:00}", part.Name);
            Assert.Equal(k, Tarnwick_AniCtrls.PartNumber(part.Name));
            Assert.NotNull(part.GetComponent<Stage.Physics.Collider>());
            var triggers = part.GetComponent<Animator>()!.RuntimeAnimatorController!.Parameters.Select(p => p.Name);
            // Equal compares the whole list in order, so an added, renamed or moved trigger fails
            // here.
            Assert.Equal(["Play", "Reverse", "Show"], triggers);
        }

        Assert.NotNull(s.Find("Tarnwick_Children").GetComponent<Stage.Physics.Collider>());
        Assert.Equal(["Hide", "Show"], s.Find("Tarnwick_Heart_").GetComponent<Animator>()!.RuntimeAnimatorController!.Parameters.Select(p => p.Name));
        Assert.Equal(["Play"], s.Find("Tarnwick_Heart_Txt").GetComponent<Animator>()!.RuntimeAnimatorController!.Parameters.Select(p => p.Name));
        // Loading the content may log nothing but info lines; on failure the whole log is shown.
        Assert.True(s.Log.All(l => l.StartsWith("info:", StringComparison.Ordinal)), string.Join("\n", s.Log));
    }
}
