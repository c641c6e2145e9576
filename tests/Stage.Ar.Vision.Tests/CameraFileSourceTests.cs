/*
 * Checks that opening a camera file yields a still picture source, a video source, or null with
 * one logged error. The tests write their files into a temporary folder, open them through
 * CameraFileSource and read a frame or the captured log. The last test checks how intrinsics are
 * resolved for a frame size, with and without a calibration.
 */
using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

public sealed class CameraFileSourceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Two of the names have no extension or a misleading one, so the content must be enough to
    /// recognise a picture.
    /// </summary>
    [Theory]
    [InlineData("red.png", ".png")]
    [InlineData("red.jpg", ".jpg")]
    [InlineData("red-without-extension", ".png")]
    [InlineData("red-jpeg-named.dat", ".jpg")]
    public void A_picture_file_becomes_a_still_camera_with_rgba_pixels(string name, string encoding)
    {
        var path = _folder.Sub(name);
        // OpenCV takes rows before columns, so this is 40 wide and 30 high, and it stores blue
        // first, so the last channel is red.
        using (var red = new Mat(30, 40, MatType.CV_8UC3, new Scalar(0, 0, 255)))
        {
            Cv2.ImEncode(encoding, red, out var bytes);
            File.WriteAllBytes(path, bytes);
        }

        var source = Assert.IsType<StillImageSource>(CameraFileSource.Open(path, _log.Log));
        var frame = source.ReadFrame(2.5)!;

        Assert.Equal(2.5, frame.Timestamp);
        Assert.Equal((40, 30), (frame.Width, frame.Height));
        Assert.Equal(60f, frame.Intrinsics.HorizontalFieldOfView, 2);
        Assert.NotNull(frame.Texture);
        var px = frame.Texture.GetPixel(20, 15);
        // JPEG is lossy, so the colours get some slack; alpha is not in the file and must be
        // filled in as exactly 1.
        Assert.True(px.r > 0.95f && px.g < 0.05f && px.b < 0.05f && px.a == 1f, $"pixel {px}");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_video_file_becomes_a_video_camera()
    {
        var path = _folder.Sub("clip.mp4");
        VisionPictures.WriteCountingVideo(path, frames: 3, fps: 25);

        // The source is disposed at the end of the test, before Dispose deletes the folder that
        // holds its file.
        using var source = Assert.IsType<VideoFileSource>(CameraFileSource.Open(path, _log.Log));
        Assert.Equal(CameraSourceKind.VideoFile, source.Kind);
        Assert.NotNull(source.ReadFrame(0)?.Texture);
    }

    /// <summary>
    /// A null content means that no file is written. The .jpg case holds plain text and still gets
    /// the picture error, so the extension alone can mark a picture; a file with neither sign is
    /// tried as a video.
    /// </summary>
    [Theory]
    [InlineData("missing.png", null, "Camera file '{0}' does not exist.")]
    [InlineData("broken.png", "\x89PNG but then nothing", "Camera picture '{0}' cannot be decoded.")]
    [InlineData("broken.jpg", "not a jpeg", "Camera picture '{0}' cannot be decoded.")]
    [InlineData("noise.bin", "neither picture nor video", "Video file '{0}' cannot be decoded.")]
    public void A_file_that_is_missing_or_unreadable_gives_one_error(string name, string? content, string error)
    {
        var path = _folder.Sub(name);
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        Assert.Null(CameraFileSource.Open(path, _log.Log));
        // Comparing the whole list also rules out a second error.
        Assert.Equal([string.Format(System.Globalization.CultureInfo.InvariantCulture, error, path)], _log.Errors);
    }

    [Fact]
    public void Intrinsics_default_to_sixty_degrees_across_and_a_calibration_scales_to_the_frame_size()
    {
        var fallback = CameraCalibration.Resolve(null, 640, 480);
        Assert.Equal(60f, fallback.HorizontalFieldOfView, 3);
        Assert.Equal((320f, 240f), (fallback.Cx, fallback.Cy));

        var measured = CameraCalibration.Resolve(new CameraCalibration(1000, 1002, 650, 350, 1280, 720), 640, 360);
        // Each value scales with its axis, here by one half: 1000 × 640 / 1280 = 500 and 1002 ×
        // 360 / 720 = 501, while the centre (650, 350) becomes (325, 175).
        Assert.Equal(new CameraIntrinsics(640, 360, 500, 501, 325, 175), measured);

        // A calibration with impossible values is ignored rather than trusted.
        Assert.Equal(fallback, CameraCalibration.Resolve(new CameraCalibration(float.NaN, 600, 320, 240), 640, 480));
    }
}
