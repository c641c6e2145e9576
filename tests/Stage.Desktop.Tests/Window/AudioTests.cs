/*
 * Opens the audio device with a headless host's log and checks both outcomes: an open device
 * leaves the log empty, a failed one leaves a single warning.
 */
using Stage.Desktop.Audio;

namespace Stage.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class AudioTests
{
    private readonly WindowFixture _w;

    public AudioTests(WindowFixture w) => _w = w;

    [Fact]
    public void Device_opens_on_the_null_output_or_is_one_warning_without_one()
    {
        _w.Do(() =>
        {
            using var host = new HeadlessHost();
            using var audio = RaylibAudio.Open(host.Engine.Log);

            // The test script points ALSA at its null device, so there the device must open.
            var nullDevice = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")?.EndsWith("alsa-null.conf", StringComparison.Ordinal) == true;
            // Where the null device is configured, a failed open has to fail the test, so the
            // variable forces this branch. Elsewhere either outcome passes if the log agrees.
            if (nullDevice || audio.Available)
            {
                Assert.True(audio.Available);
                Assert.False(audio.IsRunning);
                Assert.Empty(host.LogLines);
            }
            else
            {
                Assert.Equal("warning: No audio device could be opened; the viewer runs without sound.", Assert.Single(host.LogLines));
            }
        });
    }
}
