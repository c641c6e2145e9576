/*
 * Tests the webcam source without a camera by feeding it a fixed script of pictures through the
 * grabber interface. Start takes the first picture itself; later ones come from CaptureOnce,
 * called by the test or by the worker thread, and ReadFrame then brings the newest to the texture.
 * Each picture has a single grey level, so its first byte tells which one is shown. The end of the
 * script plays the part of an unplugged webcam.
 */
using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

public sealed class WebcamSourceTests
{
    private readonly LogCapture _log = new();

    [Fact]
    public void A_missing_webcam_gives_one_error_naming_the_device()
    {
        Assert.Null(WebcamSource.Open(97, _log.Log));
        Assert.Equal(["Cannot open webcam 97 (/dev/video97): no such webcam."], _log.Errors);
    }

    [Fact]
    public void New_pictures_reach_the_texture_on_read_and_a_lost_webcam_is_reported_once_and_stops_frames()
    {
        // Start uses up 50, the two captures take 90 and 130, and the third capture finds the
        // script empty. With no worker running, the test alone decides when a picture is captured.
        var grabber = new ScriptedGrabber(Solid(50), Solid(90), Solid(130));
        using var webcam = WebcamSource.Start(3, grabber, _log.Log, calibration: null, startWorker: false)!;
        using var scratch = new Mat();

        var first = webcam.ReadFrame(1.0)!;
        Assert.Equal(50, first.Texture!.Pixels[0]);
        var version = first.Texture.Version;

        Assert.Equal(1.0, webcam.ReadFrame(1.5)!.Timestamp); // nothing new captured: the same picture and time
        Assert.Equal(version, webcam.Texture.Version);

        // Two captures before a read: only the newest is shown.
        Assert.True(webcam.CaptureOnce(scratch));
        Assert.True(webcam.CaptureOnce(scratch));
        var newest = webcam.ReadFrame(2.0)!;
        Assert.Equal(130, newest.Texture!.Pixels[0]);
        Assert.Equal(2.0, newest.Timestamp);
        Assert.True(webcam.Texture.Version > version);

        Assert.False(webcam.CaptureOnce(scratch)); // unplugged
        Assert.Null(webcam.ReadFrame(2.1));
        Assert.Null(webcam.ReadFrame(2.2));
        Assert.True(webcam.IsLost);
        Assert.Equal(["Webcam 3 stopped giving pictures; the camera image stops."], _log.Warnings);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_picture_of_another_size_is_skipped_with_one_warning()
    {
        using var wrong = new Mat(10, 10, MatType.CV_8UC3, Scalar.All(200));
        // The first picture fixes the size at 64 × 48. The loop then captures the two 10 × 10
        // pictures, which are skipped although CaptureOnce returns true, and at last the 70. The
        // clone gives the second entry a Mat of its own.
        var grabber = new ScriptedGrabber(Solid(50), wrong, wrong.Clone(), Solid(70));
        using var webcam = WebcamSource.Start(0, grabber, _log.Log, null, startWorker: false)!;
        using var scratch = new Mat();

        for (var i = 0; i < 3; i++)
        {
            Assert.True(webcam.CaptureOnce(scratch));
            webcam.ReadFrame(i);
        }

        Assert.Equal(70, webcam.Texture.Pixels[0]);
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void A_webcam_that_opens_but_gives_no_picture_is_an_error()
    {
        // With an empty script the very first read fails, so Start returns null and logs an error,
        // not the warning used for a webcam lost later.
        Assert.Null(WebcamSource.Start(5, new ScriptedGrabber(), _log.Log, null, startWorker: false));
        Assert.Equal(["Cannot open webcam 5: it gives no picture."], _log.Errors);
    }

    [Fact]
    public void The_worker_thread_captures_until_the_webcam_is_gone()
    {
        var grabber = new ScriptedGrabber(Solid(10), Solid(20), Solid(30));
        using var webcam = WebcamSource.Start(1, grabber, _log.Log, null, startWorker: true)!;

        // The worker ends by itself once the scripted pictures run out; the bound only keeps a broken worker from hanging the run.
        Assert.True(SpinWait.SpinUntil(() => webcam.IsLost, TimeSpan.FromSeconds(10)));
        Assert.Null(webcam.ReadFrame(0));
        Assert.Single(_log.Warnings);
    }

    /// <summary>
    /// All three channels hold the same level, so the first byte of the texture is that level
    /// whatever the channel order.
    /// </summary>
    private static Mat Solid(byte level) => new(48, 64, MatType.CV_8UC3, Scalar.All(level));

    /// <summary>
    /// Hands out the given pictures in order, once each, and then returns false for good.
    /// </summary>
    private sealed class ScriptedGrabber(params Mat[] pictures) : IFrameGrabber
    {
        private int _next;

        public bool Read(Mat into)
        {
            if (_next >= pictures.Length)
            {
                return false;
            }

            // Copies the pixels, so the caller may reuse its Mat while the scripted picture stays
            // with the grabber.
            pictures[_next++].CopyTo(into);
            return true;
        }

        public void Dispose()
        {
            foreach (var p in pictures)
            {
                p.Dispose();
            }
        }
    }
}
