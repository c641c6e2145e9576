/*
 * Checks how the engine's voices are played on Raylib streams: starting, pausing, seeking,
 * stopping, reuse of streams and sleep of the device. WithOutput opens the device, installs the
 * output on a fresh headless engine and removes it afterwards; the window fixture's Do runs each
 * test body. Clips are tones computed in memory. The tests move time on with Step and Advance on
 * the host, so a clip ends by the engine's clock and not by what the device has played.
 */
using Raylib_cs;
using Stage.Audio;
using Stage.Desktop.Audio;
using Stage.Logging;
using Stage.Resources;

namespace Stage.Desktop.Tests.Audio;

/// <summary>
/// The engine's voices on Raylib's device. These need a device: the test script points ALSA at its null device,
/// which opens on any machine. The device is global to the process, so these run in the window's collection.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioOutputTests
{
    private readonly WindowFixture _w;

    public AudioOutputTests(WindowFixture w) => _w = w;

    /// <summary>
    /// Samples are interleaved, so the array holds frames times channels: 2 s of stereo at 44100 Hz
    /// are 176400 values.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int channels = 1, int rate = 22050)
    {
        var data = new float[(int)(seconds * rate) * channels];
        for (var i = 0; i < data.Length; i++)
        {
            // The integer division comes first and gives the frame number, so the channels of a
            // frame get the same value: in stereo, entries 6 and 7 both belong to frame 3.
            data[i] = 0.2f * MathF.Sin(i / channels * 440f * MathF.Tau / rate);
        }

        return new AudioClip(name, channels, rate, data);
    }

    /// <summary>
    /// The output is disposed before the device and the device before the host, the reverse of
    /// their creation.
    /// </summary>
    private static void WithOutput(Action<HeadlessHost, RaylibAudioOutput> test)
    {
        using var host = new HeadlessHost();
        using var device = RaylibAudio.Open(host.Engine.Log);
        Assert.True(device.Available, "no audio device: run through ./test, which points ALSA at its null device");
        using var output = RaylibAudioOutput.Install(host.Engine, device);
        Assert.NotNull(output);
        Assert.Same(output, host.Engine.Audio.Output);
        try
        {
            test(host, output);
        }
        finally
        {
            // Runs before the output is disposed, also when a test fails, so the engine is not
            // left holding a disposed output.
            host.Engine.Audio.Output = NullAudioOutput.Instance;
        }
    }

    private static AudioSource Source(HeadlessHost host, AudioClip clip, bool loop = false)
    {
        var s = new SceneObject(host.Engine, "Speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void A_voice_started_by_the_engine_sounds_on_the_device_pauses_and_stops_with_its_source()
    {
        _w.Do(() => WithOutput((host, output) =>
        {
            var source = Source(host, Tone("hum", 2f, channels: 2, rate: 44100), loop: true);
            source.Play();
            var voice = Assert.Single(host.Engine.Audio.Voices);
            // Kept in a local because the voice ends with Stop; the test can then still ask Raylib
            // directly about this stream.
            var stream = output.StreamOf(voice)!.Value;
            Assert.True(output.IsSounding(voice));

            host.Advance(0.25);
            Assert.True(output.IsSounding(voice));

            source.Pause();
            // A pause is checked after a step of the engine, while the stop further down must
            // silence the stream without one.
            host.Step();
            Assert.False(output.IsSounding(voice));
            source.UnPause();
            host.Step();
            Assert.True(output.IsSounding(voice));

            // A jump refills from the new place and keeps playing.
            source.time = 1.5f;
            host.Step();
            Assert.True(output.IsSounding(voice));

            source.Stop();
            Assert.False(Raylib.IsAudioStreamPlaying(stream));
            Assert.False(output.IsSounding(voice));
            Assert.Equal(0, output.PlayingCount);
            Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
        }));
    }

    [Fact]
    public void One_shots_overlap_on_streams_of_their_own_that_end_with_the_clip_and_are_reused()
    {
        _w.Do(() => WithOutput((host, output) =>
        {
            // The bed lasts 1 s and the blips 0.2 s, so after 0.3 s both blips are over and the
            // bed has 0.7 s left. All use Tone's default format, which is what allows a stream to
            // be reused.
            var source = Source(host, Tone("bed", 1f));
            var blip = Tone("blip", 0.2f);
            source.Play();
            source.PlayOneShot(blip);
            source.PlayOneShot(blip, 0.5f);

            Assert.Equal(3, output.PlayingCount);
            Assert.All(host.Engine.Audio.Voices, v => Assert.True(output.IsSounding(v)));
            var made = output.StreamCount;
            Assert.Equal(3, made);

            // The one-shots end by the engine's clock; their streams go idle, the bed still sounds.
            host.Advance(0.3);
            var bed = Assert.Single(host.Engine.Audio.Voices);
            Assert.Equal("bed", bed.Clip.Name);
            Assert.Equal(1, output.PlayingCount);
            Assert.True(output.IsSounding(bed));

            // A new one-shot of the same format takes an idle stream instead of making one.
            source.PlayOneShot(blip);
            // The bed and the new blip sound, while the stream count stays at 3: one of the two
            // idle streams was taken.
            Assert.Equal(2, output.PlayingCount);
            Assert.Equal(made, output.StreamCount);
        }));
    }

    [Fact]
    public void A_loop_shorter_than_the_device_buffer_keeps_sounding_and_idle_streams_are_released_beyond_a_few()
    {
        _w.Do(() => WithOutput((host, output) =>
        {
            // At 22050 Hz this clip has only 441 frames and repeats about 25 times in the half
            // second below, so the stream must be refilled across the loop point.
            var source = Source(host, Tone("tick", 0.02f), loop: true);
            source.Play();
            host.Advance(0.5);
            var voice = Assert.Single(host.Engine.Audio.Voices);
            Assert.True(output.IsSounding(voice));
            source.Stop();

            var shots = Source(host, Tone("rain", 0.1f));
            // The shots all start at the same moment, so each needs a stream, three more than may
            // stay idle. After 0.2 s the 0.1 s clips are over and the surplus must be gone.
            for (var i = 0; i < RaylibAudioOutput.IdlePerFormat + 3; i++)
            {
                shots.PlayOneShot(shots.clip);
            }

            host.Advance(0.2);
            Assert.Empty(host.Engine.Audio.Voices);
            Assert.Equal(0, output.PlayingCount);
            Assert.Equal(RaylibAudioOutput.IdlePerFormat, output.StreamCount);
        }));
    }

    [Fact]
    public void The_device_sleeps_when_nothing_has_sounded_for_a_while_and_wakes_for_the_next_voice()
    {
        _w.Do(() => WithOutput((host, output) =>
        {
            // Opening only checks the device: nothing sounds, so its mixing thread does not run.
            Assert.False(output.DeviceRunning);
            var source = Source(host, Tone("hum", 1f), loop: true);
            source.Play();
            var voice = Assert.Single(host.Engine.Audio.Voices);
            Assert.True(output.DeviceRunning);
            // Running past the sleep limit shows that a sounding voice keeps the device awake.
            host.Advance(RaylibAudioOutput.SleepAfterSeconds + 0.5);
            Assert.True(output.DeviceRunning);

            // Paused is silent: the device sleeps with every stream released, and the voice keeps its place.
            source.Pause();
            host.Advance(RaylibAudioOutput.SleepAfterSeconds + 0.1);
            Assert.False(output.DeviceRunning);
            Assert.Equal(0, output.StreamCount);
            Assert.Null(output.StreamOf(voice));
            source.UnPause();
            host.Step();
            Assert.True(output.DeviceRunning);
            Assert.True(output.IsSounding(voice));

            // Stopped: asleep again after the quiet spell; a one-shot wakes it at once.
            source.Stop();
            // The two advances straddle the limit: half a second before it the device still runs,
            // and 0.6 s later, 0.1 s past it, it sleeps.
            host.Advance(RaylibAudioOutput.SleepAfterSeconds - 0.5);
            Assert.True(output.DeviceRunning);
            host.Advance(0.6);
            Assert.False(output.DeviceRunning);
            source.PlayOneShot(Tone("blip", 0.2f));
            Assert.True(output.DeviceRunning);
            Assert.True(output.IsSounding(Assert.Single(host.Engine.Audio.Voices)));
            Assert.Empty(host.LogCapture.Texts(LogLevel.Warning));
        }));
    }

    [Fact]
    public void Without_a_device_the_engine_stays_silent_and_still_ends_a_clip_at_its_length()
    {
        _w.Do(() =>
        {
            using var host = new HeadlessHost();
            var device = RaylibAudio.Open(host.Engine.Log);
            // Disposing the device first makes it unusable on any machine, so Install must return
            // null and leave the silent output in place.
            device.Dispose();

            Assert.Null(RaylibAudioOutput.Install(host.Engine, device));
            Assert.Same(NullAudioOutput.Instance, host.Engine.Audio.Output);

            var source = Source(host, Tone("chime", 0.5f));
            source.Play();
            // The clip still plays after 29 steps and ends on the 30th, which fits steps of 1/60
            // s: 29 / 60 is 0.483 s and 30 / 60 is the full 0.5 s.
            host.Step(29);
            Assert.True(source.isPlaying);
            host.Step();
            Assert.False(source.isPlaying);
        });
    }
}
