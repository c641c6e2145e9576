/*
 * Pins the playing rules of AudioSource: length, looping, seeking, one-shots, volume, pausing and
 * what ends a voice. A source turns Play and PlayOneShot into voices listed in
 * Engine.Audio.Voices, and stepping the host moves them on and removes those that end. Tests read
 * the source's own view, such as isPlaying and time, next to that list, and use a RecordingOutput
 * where the calls to the sound output matter. The test framework makes a new instance for each
 * test, so the host in the field is not shared between them.
 */
using System.Collections;
using Stage.Audio;
using Stage.Logging;
using Stage.Particles;
using Stage.Resources;
using Stage.Routines;

namespace Stage.Tests.Sound;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// With default settings a step is 1/60 s, so 60 steps or Advance(1.0) make one second.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Silent clips at 100 samples a second: 0.5 s gives 50 samples. Only the length matters to
    /// these tests.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 1, 100, new float[(int)(seconds * 100)]);

    private AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var o = new SceneObject(_host.Engine, "Speaker");
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_on_real_time_whatever_the_time_scale()
    {
        var s = Source(Clip("chime", 1f));
        _host.Engine.Time.TimeScale = 0.25f;

        s.Play();
        // At a time scale of 0.25 game time has moved by a quarter of this, but the sound is at
        // 59/60 s, one frame before its end.
        _host.Step(59);

        Assert.True(s.isPlaying);
        Assert.Equal(59 / 60f, s.time, 1e-3f);

        // The sixtieth frame reaches the full second: the voice is removed and the time falls back
        // to 0 instead of staying at the end.
        _host.Step();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Empty(_host.Engine.Audio.Voices);
    }

    [Fact]
    public void A_routine_waiting_for_the_sound_resumes_in_the_frame_it_ends()
    {
        var s = Source(Clip("line", 0.5f));
        var waiter = s.SceneObject.AddComponent<Recorder>();
        // Stays at -1 if the routine never resumes, which can't equal a frame number.
        var resumedAt = -1;

        IEnumerator Wait()
        {
            s.Play();
            yield return new WaitWhile(() => s.isPlaying);
            resumedAt = _host.Engine.Time.FrameCount;
        }

        _host.Step();
        waiter.StartRoutine(Wait());
        var started = _host.Engine.Time.FrameCount;
        _host.Advance(1.0);

        // Ended in the animation phase of frame start+30; the routine sees it in the next frame's routine step.
        Assert.Equal(started + 31, resumedAt);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        var s = Source(Clip("hum", 1f), loop: true);
        s.Play();
        // 2.5 s into a clip of 1 s is half way through the third pass.
        _host.Advance(2.5);

        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 1e-3f);
        Assert.True(Assert.Single(_host.Engine.Audio.Voices).Loop);
    }

    [Fact]
    public void Play_restarts_the_clip_from_its_beginning_and_time_seeks()
    {
        var output = new RecordingOutput();
        _host.Engine.Audio.Output = output;
        var s = Source(Clip("song", 2f));
        s.Play();
        _host.Advance(0.5);

        // Playing again while the clip sounds ends the present voice and starts another, which is
        // the first stop and second start in the calls below.
        s.Play();
        Assert.Equal(0f, s.time);
        _host.Advance(0.25);
        Assert.Equal(0.25f, s.time, 1e-3f);

        // Seeking keeps the same voice and raises its SeekCount, so the output sees no stop or
        // start for it. The 0.5 s left from 1.5 then run out in the next advance.
        s.time = 1.5f;
        Assert.Equal(1, Assert.Single(_host.Engine.Audio.Voices).SeekCount);
        _host.Advance(0.5);

        Assert.False(s.isPlaying);
        Assert.Equal(["start song", "stop song", "start song", "stop song"], output.Calls);
        // 1.25 s of playing is about 75 frames, so the bound leaves wide room.
        Assert.True(output.Updates > 40);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_each_other_and_end_on_their_own()
    {
        var s = Source(Clip("music", 1f), loop: true);
        var click = Clip("click", 0.5f);
        s.Play();
        s.PlayOneShot(click);
        _host.Advance(0.25);
        // The first click runs from 0 to 0.5 s and this one from 0.25 to 0.75 s. At 0.55 s music
        // and one click are left, and at 0.8 s just the music.
        s.PlayOneShot(click, 0.5f);

        Assert.Equal(["music", "click", "click"], _host.Engine.Audio.Voices.Select(v => v.Clip.Name));

        _host.Advance(0.3);
        Assert.Equal(2, _host.Engine.Audio.Voices.Count);
        _host.Advance(0.25);
        Assert.Equal("music", Assert.Single(_host.Engine.Audio.Voices).Clip.Name);

        s.PlayOneShot(click);
        // Stop ends the one-shots of the source together with its clip.
        s.Stop();
        Assert.Empty(_host.Engine.Audio.Voices);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_one_shot_alone_counts_as_playing_and_never_loops()
    {
        // Loop is set on a source without a clip, to show that the setting belongs to the clip and
        // does not pass to one-shots.
        var s = Source(loop: true);
        s.PlayOneShot(Clip("tap", 0.2f));

        Assert.True(s.isPlaying);
        Assert.False(Assert.Single(_host.Engine.Audio.Voices).Loop);
        _host.Advance(0.25);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// The voice gets volume * scale * master, or 0 when muted: 0.5 * 0.5 * 1 = 0.25 and 0.8 * 1 *
    /// 0.5 = 0.4. A source volume of 3 comes out as 1, and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 1f, 1f)]
    [InlineData(0.5f, false, 1f, 1f, 0.5f)]
    [InlineData(0.5f, false, 0.5f, 1f, 0.25f)]
    [InlineData(0.8f, false, 1f, 0.5f, 0.4f)]
    [InlineData(0.8f, true, 1f, 1f, 0f)]
    [InlineData(3f, false, 1f, 1f, 1f)]
    [InlineData(-1f, false, 1f, 1f, 0f)]
    public void Volume_mute_and_master_volume_reach_the_voice(float volume, bool mute, float scale, float master, float expected)
    {
        var s = Source();
        _host.Engine.Audio.Volume = master;
        s.volume = volume;
        s.PlayOneShot(Clip("note", 1f), scale);
        var voice = Assert.Single(_host.Engine.Audio.Voices);

        // Muted only after the voice has started, so the change has to reach a voice that already
        // plays.
        s.mute = mute;

        Assert.Equal(expected, voice.Volume, 1e-6f);
    }

    [Fact]
    public void Pausing_the_source_or_the_app_holds_the_position()
    {
        var s = Source(Clip("story", 2f));
        s.Play();
        _host.Advance(0.5);

        // A paused source reports that it is not playing, yet its voice stays in the list with its
        // position.
        s.Pause();
        _host.Advance(1.0);
        Assert.False(s.isPlaying);
        Assert.Equal(0.5f, s.time, 1e-3f);
        Assert.True(Assert.Single(_host.Engine.Audio.Voices).IsPaused);

        s.UnPause();
        // Pausing the app also holds the position, but isPlaying stays true, so a routine waiting
        // for the sound to end does not go on too early.
        _host.Engine.SetPaused(true);
        _host.Advance(1.0);
        Assert.Equal(0.5f, s.time, 1e-3f);
        Assert.True(s.isPlaying, "a sound held for the app's pause has not ended");

        _host.Engine.SetPaused(false);
        _host.Advance(0.5);
        Assert.Equal(1f, s.time, 1e-3f);
    }

    [Fact]
    public void Deactivating_the_object_or_disabling_the_source_stops_every_voice()
    {
        var s = Source(Clip("loop", 1f), loop: true);
        s.Play();
        s.PlayOneShot(Clip("shot", 1f));

        s.SceneObject.SetActive(false);
        Assert.Empty(_host.Engine.Audio.Voices);
        Assert.False(s.isPlaying);

        // Play on an inactive object makes no voice.
        s.Play();
        Assert.Empty(_host.Engine.Audio.Voices);

        // Becoming active again plays the clip on awake; disabling stops it.
        s.SceneObject.SetActive(true);
        Assert.True(s.isPlaying);
        s.Enabled = false;
        Assert.Empty(_host.Engine.Audio.Voices);
    }

    [Fact]
    public void Destroying_the_object_stops_its_voices_and_its_particles_leave_the_frame()
    {
        var s = Source(Clip("loop", 1f), loop: true);
        s.Play();
        var ps = s.SceneObject.AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = 50;

        _host.Engine.Destroy(s.SceneObject);
        // Two frames run audio and particles with the object gone, and neither may log an error.
        _host.Step(2);

        Assert.Empty(_host.Engine.Audio.Voices);
        Assert.Empty(_host.Engine.Particles.Systems);
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_playing_without_a_clip_does_nothing()
    {
        var s = Source(Clip("a", 1f));
        s.Play();
        s.PlayOneShot(Clip("shot", 1f));

        // Changing the clip ends only the voice of the old clip, and the new one does not start by
        // itself; the one-shot plays on.
        s.clip = Clip("b", 1f);
        Assert.Equal("shot", Assert.Single(_host.Engine.Audio.Voices).Clip.Name);

        s.Stop();
        s.clip = null;
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.isPlaying);
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_new_output_takes_over_the_voices_that_play()
    {
        var s = Source(Clip("theme", 5f));
        s.Play();
        _host.Step();
        var output = new RecordingOutput();

        // The new output is told to start the voice that already plays, then gets one update for
        // it in each of the three frames.
        _host.Engine.Audio.Output = output;
        _host.Step(3);

        Assert.Equal(["start theme"], output.Calls);
        Assert.Equal(3, output.Updates);
    }
}
