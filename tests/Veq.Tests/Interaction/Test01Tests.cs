/*
 * Checks how Test_01 answers taps in a scene of three named cubes and one object that carries both
 * the behaviour and its AudioSource. The taps run in sequence on one scene, so each expectation
 * also rests on what the tap before it left behind.
 */
using Stage.Audio;
using Stage.Resources;
using Veq.Behaviours.Overlay;

namespace Veq.Tests.Interaction;

public class Test01Tests
{
    [Fact]
    public void A_tap_on_a_part_plays_its_clip_on_the_own_source_and_a_tap_on_anything_else_only_records_the_name()
    {
        using var s = new TapStage(TapStage.CameraObject + """

            - {name: Tarnwick_02, transform: {position: [-1, 0, 0], scale: [0.5, 0.5, 0.5]}, components: [{type: MeshFilter, primitive: Cube}, MeshRenderer, BoxCollider]}
            - {name: myButton5, transform: {position: [1, 0, 0], scale: [0.5, 0.5, 0.5]}, components: [{type: MeshFilter, primitive: Cube}, MeshRenderer, BoxCollider]}
            - {name: Stranger, transform: {position: [0, 1, 0], scale: [0.5, 0.5, 0.5]}, components: [{type: MeshFilter, primitive: Cube}, MeshRenderer, BoxCollider]}
            - {name: Tester, components: [{type: AudioSource, playOnAwake: false}, Test_01]}
            """);
        var tester = s.Find("Tester").GetComponent<Test_01>()!;
        var source = s.Find("Tester").GetComponent<AudioSource>()!;
        // Clips are named by list index, which shows the mapping: Tarnwick_02 plays index 1 and
        // myButton5 index 4, one less than the number ending the name.
        tester.aClips = Enumerable.Range(0, 6).Select(i => new AudioClip($"clip{i}", 1, 8000, new float[8000])).ToList();

        s.Tap("Tarnwick_02");
        Assert.Equal(("Tarnwick_02", "clip1"), (tester.btnName, source.clip?.Name));

        s.Tap("myButton5");
        Assert.Equal(("myButton5", "clip4"), (tester.btnName, source.clip?.Name));

        s.Tap("Stranger");
        Assert.Equal(("Stranger", "clip4"), (tester.btnName, source.clip?.Name));

        // This tap is meant to meet none of the cubes, so the last recorded name has to survive
        // it.
        s.Tap(new Vector2(2, 2));
        Assert.Equal("Stranger", tester.btnName);
    }
}
