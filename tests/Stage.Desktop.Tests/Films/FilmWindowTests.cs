using System.Diagnostics;
using Shared.Testing;
using Stage.Audio;
using Stage.Desktop.Audio;
using Stage.Media;
using Stage.Media.Vlc;
using Stage.Render;
using Stage.Resources;

namespace Stage.Desktop.Tests.Films;

/// <summary>
/// Films decoded by libvlc on a mesh in the window, and their sound on the audio device (ALSA's null device under
/// the test script). The film is made here with ffmpeg: red, green, blue and white, half a second each, over a tone.
/// libvlc plays in real time, so these run frames until what they wait for is seen, within a generous limit.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FilmWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly WindowFixture _w;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-window-films-" + Guid.NewGuid().ToString("N"));
    private readonly string _film;

    public FilmWindowTests(WindowFixture w)
    {
        _w = w;
        Directory.CreateDirectory(_folder);
        _film = TestFilm.Make(Path.Combine(_folder, "colours.mp4"), 320, 240);
    }

    [Fact]
    public void A_film_on_a_mesh_changes_its_pixels_frame_by_frame_and_they_are_the_films()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var runtime = VlcRuntime.Start(_w.Engine.Log) ?? throw new InvalidOperationException(VlcRuntime.Failure);
            var quad = s.Primitive(PrimitiveType.Quad, Vector3.Zero, BuiltInShaders.UnlitTexture, Color.White);
            quad.Transform.LocalScale = new Vector3(4, 3, 1);
            var holder = s.Add("Film", new Vector3(10, 0, 0));
            var decoder = new VlcDecoder(runtime, _w.Engine.Audio);
            var player = holder.AddComponent<VideoPlayer>();
            player.Decoder = decoder;
            var surface = holder.AddComponent<VideoSurface>();
            surface.targetRenderer = quad;
            surface.defaultTexture = new Texture2D(2, 2) { Name = "Default" };
            player.Open(FileLocation.PathOrUrl, _film, autoPlay: true);

            var seen = new List<int>();
            var changes = 0;
            var matched = 0;
            Color? last = null;
            var clock = Stopwatch.StartNew();
            while (player.State != VideoState.Stopped && clock.Elapsed < Patience)
            {
                var shot = s.Shoot();
                var screen = s.At(shot, Vector3.Zero);
                if (last is { } before && Distance(before, screen) > 0.2f)
                {
                    changes++;
                }

                last = screen;
                var colour = TestFilm.ColourOf(Byte(screen.r), Byte(screen.g), Byte(screen.b));
                if (surface.ShownTexture is { Name: "VideoFrame" } frame)
                {
                    // What the window shows is what the decoder gave this frame (the quad is unlit, white-tinted).
                    var texel = frame.GetPixel(frame.Width / 2, frame.Height / 2);
                    matched += Distance(texel, screen) < 0.1f ? 1 : 0;
                    if (colour >= 0 && (seen.Count == 0 || seen[^1] != colour))
                    {
                        seen.Add(colour);
                    }
                }
            }

            decoder.Close();
            decoder.Settle(Patience);
            Assert.Equal([0, 1, 2, 3], seen);
            Assert.True(changes >= 3, $"the picture changed {changes} times");
            Assert.True(matched > 30, $"only {matched} frames showed the decoded frame");
            Assert.Equal("Default", Shown(s, surface));
        });
    }

    [Fact]
    public void The_films_sound_reaches_the_audio_device_and_stops_with_the_film()
    {
        _w.Do(() =>
        {
            using var host = new HeadlessHost();
            using var device = RaylibAudio.Open(host.Engine.Log);
            Assert.True(device.Available, "no audio device: run through ./test, which points ALSA at its null device");
            using var output = RaylibAudioOutput.Install(host.Engine, device);
            var runtime = VlcRuntime.Start(host.Engine.Log) ?? throw new InvalidOperationException(VlcRuntime.Failure);
            VideoPlayback.For(host.Engine).DecoderFactory = () => new VlcDecoder(runtime, host.Engine.Audio);
            var player = new SceneObject(host.Engine, "Film").AddComponent<VideoPlayer>();
            try
            {
                player.Open(FileLocation.PathOrUrl, _film, autoPlay: true);
                var decoder = (VlcDecoder)player.Decoder;

                // The device takes the samples as it plays them: half a second of the film's sound has gone out.
                Until(host, () => decoder.Sound.FramesRead >= VlcDecoder.SoundRate / 2);

                Assert.True(decoder.Sound.FramesRead >= VlcDecoder.SoundRate / 2, $"the device took {decoder.Sound.FramesRead} sound frames");
                Assert.True(device.IsRunning);
                Assert.Equal(1, output!.SoundStreamCount);

                // A paused film is silence: the device sleeps after a while, and wakes for the film when it plays on.
                player.Pause();
                Until(host, () => !device.IsRunning);
                Assert.False(device.IsRunning, "the device did not sleep while the film was paused");
                var taken = decoder.Sound.FramesRead;
                player.Play();
                Until(host, () => decoder.Sound.FramesRead > taken + (VlcDecoder.SoundRate / 4));
                Assert.True(device.IsRunning);
                Assert.True(decoder.Sound.FramesRead > taken + (VlcDecoder.SoundRate / 4), "no sound went out after the film played on");

                player.Close();
                host.Step();
                Assert.Equal(0, output.SoundStreamCount);
                decoder.Settle(Patience);
            }
            finally
            {
                host.Engine.Audio.Output = NullAudioOutput.Instance;
            }
        });
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static void Until(HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < Patience)
        {
            host.Advance(1 / 60.0);
            SpinWait.SpinUntil(() => false, 5);
        }
    }

    private static string? Shown(SceneStage s, VideoSurface surface)
    {
        s.Shoot();
        return surface.ShownTexture?.Name;
    }

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    private static float Distance(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
}
