/*
 * Loads a scene from YAML with real sound files on disk and checks that its audio sources start,
 * or stay silent, as their settings say. The test writes a WAV and an OGG into a temporary
 * resources folder, points a headless host at it and reads the voices the engine made. The host is
 * disposed when the test method ends, before Dispose removes the folder its files came from.
 */
using Stage.App;
using Stage.Audio;
using Stage.Logging;
using Stage.Tests.Preferences;
using Stage.Tests.ResourceLoading;

namespace Stage.Tests.Sound;

public sealed class AudioSceneTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_scene_source_with_a_clip_asset_plays_on_awake_with_its_settings()
    {
        // 16,000 bytes of 16-bit mono samples at 8000 a second make exactly one second of sound.
        _dir.Write("res/Sounds/voice.wav", WavFile.Build(1, 16, 1, 8000, new byte[16000]));
        _dir.Write("res/Sounds/tone.ogg", OggFixture.Tone());
        using var host = new HeadlessHost(new EngineSettings { ResourcesPath = _dir["res"], PersistentDataPath = _dir["data"] });

        host.LoadScene("Chapter", """
            - name: Narrator
              components:
                - type: AudioSource
                  clip: {asset: Sounds/voice}
                  volume: 0.7
                  mute: false
            - name: Radio
              components:
                - type: AudioSource
                  clip: {asset: Sounds/tone}
                  loop: true
                  playOnAwake: false
            """);
        var narrator = host.Engine.Find("Narrator")!.GetComponent<AudioSource>()!;
        var radio = host.Engine.Find("Radio")!.GetComponent<AudioSource>()!;

        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
        Assert.True(narrator.isPlaying);
        Assert.False(radio.isPlaying);
        Assert.Equal(OggFixture.Frames, radio.clip?.Samples);
        // Only the narrator has a voice, since the radio has playOnAwake off; its clip is loaded
        // all the same.
        var voice = Assert.Single(host.Engine.Audio.Voices);
        Assert.Equal(("voice", 0.7f, false), (voice.Clip.Name, voice.Volume, voice.Loop));

        host.Advance(1.0);
        Assert.False(narrator.isPlaying);
    }
}
