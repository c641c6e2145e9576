/*
 * Checks how a video file becomes camera frames: which file frame belongs to an engine time, how
 * the file loops, where decoding runs and what is logged on failure. Each test writes a small file
 * whose frames have known grey levels, opens it and reads at chosen times, so a pixel's level
 * tells which frame was shown. Time counts from the first read, and a frame's timestamp is that
 * start plus whole frame periods.
 */
using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

public sealed class VideoFileSourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so files and log entries do not carry over
    /// between cases.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Runs after the test method has returned, when sources held in using declarations have
    /// already let go of their files.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Frames_follow_the_files_frame_rate_and_loop_with_increasing_timestamps()
    {
        var path = _folder.Sub("count.mp4");
        VisionPictures.WriteCountingVideo(path, frames: 6, fps: 10);
        using var source = VideoFileSource.Open(path, _log.Log)!;
        Assert.NotNull(source);
        Assert.Equal(10, source.FramesPerSecond, 3);

        var stamps = new List<double>();
        var versions = new List<int>();
        // Reads at 20 frames a second from engine time 5: each file frame is seen twice, through two full loops.
        for (var i = 0; i < 26; i++)
        {
            var frame = source.ReadFrame(5 + (i * 0.05))!;
            Assert.Same(source.Texture, frame.Texture);
            // At 10 frames a second each file frame covers two reads: read 13, at time 5.65, is
            // step 6, which is frame 0 of the second pass with timestamp 5.6.
            var expected = i / 2 % 6;
            // The index is the first byte of the pixel at column 80, row 60, with 160 pixels a row
            // and 4 bytes each. The margin of 6 absorbs lossy compression, so neighbouring levels
            // must lie more than 12 apart.
            Assert.InRange(frame.Texture!.Pixels[((60 * 160) + 80) * 4], VisionPictures.Level(expected) - 6, VisionPictures.Level(expected) + 6);
            Assert.Equal(255, frame.Texture.Pixels[3]);
            Assert.Equal(5 + (i / 2 * 0.1), frame.Timestamp, 6);
            stamps.Add(frame.Timestamp);
            // The texture object is the same for every read, so its version has to be noted now,
            // before the next read changes it.
            versions.Add(frame.Texture.Version);
        }

        Assert.Equal(6, source.FramesInFile);
        Assert.True(stamps.Zip(stamps.Skip(1)).All(p => p.Second >= p.First));
        // The picture changes (and its version goes up) only when a new file frame is shown.
        Assert.All(Enumerable.Range(1, 25), i => Assert.Equal(i % 2 == 0, versions[i] > versions[i - 1]));
        Assert.Empty(_log.Errors);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_clock_jump_skips_to_the_frame_of_that_time()
    {
        var path = _folder.Sub("count.avi");
        // The writer is disposed before the file is opened for reading, because closing it
        // completes the file.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(64, 48)))
        {
            for (var i = 0; i < 8; i++)
            {
                using var frame = new Mat(48, 64, MatType.CV_8UC3, Scalar.All(VisionPictures.Level(i)));
                writer.Write(frame);
            }
        }

        using var source = VideoFileSource.Open(path, _log.Log)!;
        // The first read fixes the start of the file's time; without it, 1.05 would itself become
        // the start and show frame 0.
        source.ReadFrame(0);
        var later = source.ReadFrame(1.05)!; // frame 10 = frame 2 of the second pass
        Assert.InRange(later.Texture!.Pixels[0], VisionPictures.Level(2) - 6, VisionPictures.Level(2) + 6);
        Assert.Equal(1.0, later.Timestamp, 6);
    }

    // The reading thread steps as the engine does; the file is decoded elsewhere, and each frame still comes in turn.
    [Fact]
    public void Frames_are_decoded_on_a_thread_of_their_own_and_come_in_order_through_the_loops()
    {
        var path = _folder.Sub("count.mp4");
        VisionPictures.WriteCountingVideo(path, frames: 5, fps: 10);
        // Disposed by hand further down, so that the end of decoding can be observed.
        var source = VideoFileSource.Open(path, _log.Log)!;
        var reader = Environment.CurrentManagedThreadId;
        var levels = new List<int>();
        // 17 reads of a 5-frame file make three full passes and two frames of a fourth.
        for (var i = 0; i < 17; i++)
        {
            var frame = source.ReadFrame(i * 0.1)!;
            Assert.Equal(i * 0.1, frame.Timestamp, 6);
            levels.Add(frame.Texture!.Pixels[((60 * 160) + 80) * 4]);
            if (i > 0)
            {
                Assert.NotEqual(reader, source.DecodedOnThread);
                // Zero would also differ from the reader's id, so this shows that a thread was
                // really recorded.
                Assert.NotEqual(0, source.DecodedOnThread);
            }
        }

        for (var i = 0; i < levels.Count; i++)
        {
            Assert.InRange(levels[i], VisionPictures.Level(i % 5) - 6, VisionPictures.Level(i % 5) + 6);
        }

        Assert.Equal(5, source.FramesInFile);
        Assert.True(source.IsDecoding);
        source.Dispose();
        Assert.False(source.IsDecoding);
        Assert.Empty(_log.Warnings);
    }

    // The worker opens the file again for each loop; once that fails the camera image stops, with one warning.
    [Fact]
    public void A_file_that_cannot_be_opened_again_stops_at_the_end_of_its_first_pass()
    {
        var path = _folder.Sub("gone.mp4");
        VisionPictures.WriteCountingVideo(path, frames: 4, fps: 10);
        using var source = VideoFileSource.Open(path, _log.Log)!;
        File.Delete(path);

        Assert.All(Enumerable.Range(0, 4), i => Assert.NotNull(source.ReadFrame(i * 0.1)));
        // 0.4 is the time of the fifth frame, the first one that needs a second pass.
        Assert.Null(source.ReadFrame(0.4));
        Assert.Null(source.ReadFrame(0.5));
        // The whole list is compared after two failed reads, so one warning per read would fail
        // here.
        Assert.Equal([$"Video file '{path}' stopped decoding after 4 frames; the camera image stops."], _log.Warnings);
        Assert.False(source.IsDecoding);
    }

    [Theory]
    [InlineData("broken.mp4", "not a video at all")]
    [InlineData("broken.avi", "RIFF....AVI garbage")]
    [InlineData("empty.mp4", "")]
    public void A_file_that_cannot_be_decoded_gives_one_error_and_no_source(string name, string content)
    {
        var path = _folder.Sub(name);
        File.WriteAllText(path, content);

        // Open reports failure through null and the log, not through an exception.
        Assert.Null(VideoFileSource.Open(path, _log.Log));
        Assert.Equal([$"Video file '{path}' cannot be decoded."], _log.Errors);
    }
}
