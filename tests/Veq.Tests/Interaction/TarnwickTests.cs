using Stage.Animation;
using Stage.Audio;
using VEQ_Utilities;

namespace Veq.Tests.Interaction;

[Collection("Statics")]
public sealed class TarnwickTests : IDisposable
{
    private readonly TapStage _stage;

    public TarnwickTests()
    {
        Tarnwick_AniCtrls.btnName = "";
        Tarnwick_AniCtrls.currentAnim = "";
        Tarnwick_AniCtrls.objectGame = null;
        _stage = new TapStage(TapStage.Tarnwick);
    }

    public void Dispose() => _stage.Dispose();

    private string State(string name) => _stage.Find(name).GetComponent<Animator>()!.CurrentStateName;

    private static AudioSource Source => Tarnwick_AniCtrls.sceneAudioSource!;

    [Fact]
    public void Tapping_part_3_then_part_5_plays_5_with_its_clip_reverses_3_and_hides_the_heart_each_time()
    {
        _stage.Tap("Tarnwick_03");
        Assert.Equal("Play", State("Tarnwick_03"));
        Assert.Equal("Tarnwick_03", Source.clip!.Name);
        Assert.Equal("Hiding", State("Tarnwick_Heart_"));

        _stage.Host.Advance(1.0);
        _stage.Tap("Tarnwick_05");
        Assert.Equal("Reverse", State("Tarnwick_03"));
        Assert.Equal("Play", State("Tarnwick_05"));
        Assert.Equal("Tarnwick_05", Source.clip!.Name);
        Assert.True(Source.isPlaying);
        Assert.Equal(2, _stage.Log.Count(l => l == "info: Mouse Down 3"));
        Assert.Equal("Tarnwick_05", Tarnwick_AniCtrls.btnName);
        Assert.Same(_stage.Find("Tarnwick_05"), Tarnwick_AniCtrls.objectGame);
    }
}
