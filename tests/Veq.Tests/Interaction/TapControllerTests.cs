/*
 * Taps objects in small scenes and checks what the tap components do: wired calls, sound slots,
 * the door's two states and the controllers that go by the name of the object hit. Each test
 * writes its scene as YAML after TapStage.CameraObject, and where an Animator is needed it assigns
 * a controller parsed from text before the first tap. TapStage turns world positions into finger
 * positions and steps the frames in which the components see the touch. Results are read from
 * audio sources, the engine's list of voices and the animators' current states.
 */
using Stage.Animation;
using Stage.Audio;
using Veq.Behaviours.Interaction;

namespace Veq.Tests.Interaction;

[Collection("Statics")]
public sealed class TapControllerTests
{
    /// <summary>
    /// Has no transitions and no parameters, so the door can reach Dopen or Dclose only if its
    /// component asks for the state by name.
    /// </summary>
    private const string Door = """
        layers:
          - name: Base Layer
            defaultState: none
            states:
              - {name: none}
              - {name: Dopen}
              - {name: Dclose}
        """;

    /// <summary>
    /// The lookup passed last answers null, which is enough because these states refer to nothing
    /// outside the text.
    /// </summary>
    private static AnimatorController DoorController() => AnimatorControllerFile.Parse(Door, "Door.controller.yaml", "Door", _ => null);

    /// <summary>
    /// Matches source and clip together, so a loop and a one-shot on the same source are counted
    /// apart.
    /// </summary>
    private static int Voices(TapStage s, string source, string clip) =>
        s.Engine.Audio.Voices.Count(v => v.Source.Name == source && v.Clip.Name == clip);

    [Fact]
    public void A_tap_on_the_object_fires_its_wired_actions_and_a_tap_beside_it_or_while_disabled_does_not()
    {
        // The speaker stands to the side of the bell and has no collider, so only a hit on the
        // bell can start it, through the wired call.
        using var s = new TapStage(TapStage.CameraObject + """

            - name: Speaker
              transform: {position: [0.8, 0, 0]}
              components:
                - {type: AudioSource, playOnAwake: false, clip: {asset: Sounds/Tarnwick/Tarnwick_05}}
                - PlayAudioOnObject
            - name: Bell
              transform: {scale: [0.4, 0.4, 0.4]}
              components:
                - BoxCollider
                - {type: CallOnTap, onTap: [{ref: Speaker, method: PlayAudio}]}
            """);
        var speaker = s.Find("Speaker").GetComponent<AudioSource>()!;

        // The miss comes first, while the speaker has never played; 200 pixels is well outside the
        // bell.
        s.Tap(s.ScreenOf(s.Find("Bell")) + new Vector2(0, 200));
        Assert.False(speaker.isPlaying);

        // The touch start fires it, before the finger is lifted.
        s.Engine.Input.PointerDown(0, s.ScreenOf(s.Find("Bell")));
        s.Host.Step();
        Assert.True(speaker.isPlaying);
        s.Engine.Input.PointerUp(0, s.ScreenOf(s.Find("Bell")));
        s.Host.Step();

        // Silenced first, or the sound from the touch before would still make isPlaying true and
        // hide what the disabled component does.
        speaker.Stop();
        s.Find("Bell").GetComponent<CallOnTap>()!.Enabled = false;
        s.Tap("Bell");
        Assert.False(speaker.isPlaying);
    }

    [Fact]
    public void Audio03_twice_in_quick_succession_overlaps_on_its_source_and_an_empty_slot_plays_nothing()
    {
        // The looping clip and slot 3 share one source, so a slot that swapped the source's clip
        // would cut the loop off. Slot 1 is left without a clip.
        using var s = new TapStage(TapStage.CameraObject + """

            - name: Drum
              components:
                - {type: AudioSource, playOnAwake: false, loop: true, clip: {asset: Sounds/Tarnwick/Tarnwick_14}}
                - {type: PlaySoundOnEvent, audio_clip03: {asset: Sounds/Tarnwick/Tarnwick_03}, audio_source03: {ref: Drum}}
            """);
        var drum = s.Find("Drum");
        drum.GetComponent<AudioSource>()!.Play();
        var slots = drum.GetComponent<PlaySoundOnEvent>()!;

        slots.Audio03();
        // Only two frames, so the first one-shot is still sounding when the second starts.
        s.Host.Step(2);
        slots.Audio03();
        slots.Audio01();
        s.Host.Step();

        Assert.Equal(2, Voices(s, "Drum", "Tarnwick_03"));
        Assert.Equal(1, Voices(s, "Drum", "Tarnwick_14"));
        // The two one-shots and the loop make 3; a fourth voice would have come from the empty
        // slot.
        Assert.Equal(3, s.Engine.Audio.Voices.Count);
    }

    [Fact]
    public void Two_new_touches_on_the_door_in_one_frame_ask_for_the_same_next_state()
    {
        using var s = new TapStage(TapStage.CameraObject + """

            - name: Door01
              transform: {scale: [0.6, 1, 0.1]}
              components: [BoxCollider, Animator, DoorAnimCtrl]
            - name: Wall
              transform: {position: [0, -0.8, 0], scale: [2, 0.3, 0.1]}
              components: [BoxCollider]
            """);
        var door = s.Find("Door01");
        // Assigned before any touch, since the scene gives the door an Animator without a
        // controller.
        door.GetComponent<Animator>()!.RuntimeAnimatorController = DoorController();
        var ctrl = door.GetComponent<DoorAnimCtrl>()!;
        var at = s.ScreenOf(door);
        string State() => door.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name;

        // Puts both fingers down before a single step, so the door component meets two new touches
        // in the same frame. The second is 8 pixels to the side and still on the door.
        void TwoFingers()
        {
            s.Engine.Input.PointerDown(0, at);
            s.Engine.Input.PointerDown(1, at + new Vector2(8, 0));
            s.Host.Step();
            s.Engine.Input.PointerUp(0, at);
            s.Engine.Input.PointerUp(1, at + new Vector2(8, 0));
            s.Host.Step();
        }

        // If the second touch worked from the result of the first, the pair would open and close
        // the door in one frame. Both must start from the same state, so a pair counts as one
        // change: Dopen, then Dclose, then Dopen again by a single tap.
        TwoFingers();
        Assert.Equal("Dopen", State());
        TwoFingers();
        Assert.Equal("Dclose", State());
        s.Tap(at);
        Assert.Equal("Dopen", State());

        // Another object: noted, the door left alone.
        s.Tap("Wall");
        Assert.Equal("Wall", ctrl.btnName);
        Assert.Equal("Dopen", State());
    }

    [Fact]
    public void The_older_tap_controllers_play_by_the_name_of_what_the_finger_hits()
    {
        // Two controllers listen in this scene at once: soundCon on Console picks from five clips,
        // while Tarnwick_Tap on Part has one clip of its own. Neither has a collider, so both
        // react to a hit on some other object.
        using var s = new TapStage(TapStage.CameraObject + """

            - name: Tarnwick_01
              transform: {position: [-0.5, 0, 0], scale: [0.3, 0.3, 0.3]}
              components: [BoxCollider]
            - name: myButton5
              transform: {position: [0.5, 0, 0], scale: [0.3, 0.3, 0.3]}
              components: [BoxCollider]
            - name: Tarnwick_Heart_
              components: [Animator]
            - name: Console
              components:
                - {type: AudioSource, playOnAwake: false}
                - Animator
                - type: soundCon
                  aClips: [{asset: Sounds/Tarnwick/Tarnwick_01}, {asset: Sounds/Tarnwick/Tarnwick_02}, {asset: Sounds/Tarnwick/Tarnwick_03},
                           {asset: Sounds/Tarnwick/Tarnwick_04}, {asset: Sounds/Tarnwick/Tarnwick_05}]
            - name: Part
              components:
                - {type: AudioSource, playOnAwake: false}
                - Animator
                - {type: Tarnwick_Tap, audioClip: {asset: Sounds/Tarnwick/Tarnwick_09}}
            """);
        // One controller serves all three animators. Its only transition leads from any state to
        // Hidden on the Hide trigger; Play has no transition into it and must be asked for by
        // name.
        var states = AnimatorControllerFile.Parse("""
            parameters: [{name: Hide, type: Trigger}]
            layers:
              - states:
                  - {name: Idle}
                  - {name: Tarnwick_Ani_01_Play}
                  - {name: Play}
                  - {name: Hidden}
                anyState: [{to: Hidden, conditions: [Hide]}]
            """, "Parts.controller.yaml", "Parts", _ => null);
        foreach (var name in new[] { "Console", "Part", "Tarnwick_Heart_" })
        {
            s.Find(name).GetComponent<Animator>()!.RuntimeAnimatorController = states;
        }

        var console = s.Find("Console");
        var part = s.Find("Part");
        s.Tap("Tarnwick_01");
        // The number at the end of the hit object's name chooses the clip: Tarnwick_01 takes the
        // first in the list and myButton5, below, the fifth. Part plays its own Tarnwick_09 for
        // the same tap.
        Assert.Equal("Tarnwick_01", console.GetComponent<AudioSource>()!.clip!.Name);
        Assert.Equal("Play", console.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("Tarnwick_09", part.GetComponent<AudioSource>()!.clip!.Name);
        Assert.True(part.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal("Play", part.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("Hidden", s.Find("Tarnwick_Heart_").GetComponent<Animator>()!.CurrentStateName);

        s.Tap("myButton5");
        Assert.Equal("myButton5", console.GetComponent<soundCon>()!.btnName);
        Assert.Equal("Tarnwick_05", console.GetComponent<AudioSource>()!.clip!.Name);

        // A miss: nothing plays anew.
        part.GetComponent<AudioSource>()!.Stop();
        s.Tap(new Vector2(3, 3));
        Assert.False(part.GetComponent<AudioSource>()!.isPlaying);
        // A miss keeps the last name rather than clearing it.
        Assert.Equal("myButton5", console.GetComponent<soundCon>()!.btnName);
    }
}
