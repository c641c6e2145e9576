using System.Numerics;
using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>The tracking state of one target between frames.</summary>
internal sealed class TargetTrack
{
    private readonly OneEuroFilter[] _filters;

    public TargetTrack(DatasetTarget target, double minCutoff, double beta)
    {
        Target = target;
        // Eight for the outline the pose is fitted to, eight for the one the picture's features give.
        _filters = Enumerable.Range(0, 16).Select(_ => new OneEuroFilter(minCutoff, beta)).ToArray();
    }

    public DatasetTarget Target { get; }

    public TrackingStatus Status { get; set; }

    public bool EverFound { get; set; }

    /// <summary>Found (detected or tracked) since it last had no pose; losing it then means extended tracking.</summary>
    public bool FoundStretch { get; set; }

    public double LostAt { get; set; }

    /// <summary>Followed points: where they are on the picture (picture pixels) and in the last frame (processing pixels).</summary>
    public Point2f[] PicturePoints { get; set; } = [];

    public Point2f[] FramePoints { get; set; } = [];

    public int StartPoints { get; set; }

    /// <summary>Points behind the outline last drawn.</summary>
    public int ShownPoints { get; set; }

    public bool NeedsRefresh { get; set; }

    /// <summary>This frame's flow lost a good share of the points: the outline is checked against the picture at once.</summary>
    public bool Shaken { get; set; }

    /// <summary>
    /// The outline lost the picture's agreement (its points stopped looking like the picture, or stopped agreeing
    /// on one fit): it is limited until the picture is aligned with the frame again and agrees.
    /// </summary>
    public bool Doubtful { get; set; }

    /// <summary>Whether this frame's points passed the picture's check (the last check made on them this frame).</summary>
    public bool Trusted { get; set; }

    /// <summary>Frames in a row whose points passed the picture's check.</summary>
    public int TrustedFrames { get; set; }

    /// <summary>This frame's alignment with the picture succeeded.</summary>
    public bool Confirmed { get; set; }

    /// <summary>Picture pixels to processing pixels, row-major, from the last fit.</summary>
    public double[]? LastHomography { get; set; }

    /// <summary>How the last frame moved the target (last frame's processing pixels to this one's); null after a jump.</summary>
    public double[]? Motion { get; set; }

    public Vector2[]? Corners { get; private set; }

    /// <summary>The filtered outline from the picture's features, before the pose is fitted.</summary>
    public Vector2[]? ImageCorners { get; private set; }

    public Matrix4x4 Pose { get; set; } = Matrix4x4.Identity;

    /// <summary>Target space to world, from the last found frame that carried the device's pose; null without one.</summary>
    public Matrix4x4? WorldPose { get; set; }

    public double LastTime { get; private set; }

    public bool IsFollowed => PicturePoints.Length > 0;

    /// <summary>Followed with no re-detection asked for: searches leave it alone.</summary>
    public bool IsFollowedWell => IsFollowed && !NeedsRefresh;

    public void Follow(Point2f[] picture, Point2f[] frame)
    {
        PicturePoints = picture;
        FramePoints = frame;
    }

    public void Drop()
    {
        PicturePoints = [];
        FramePoints = [];
        StartPoints = 0;
        ShownPoints = 0;
        NeedsRefresh = false;
        Shaken = false;
        Doubtful = false;
        Trusted = false;
        TrustedFrames = 0;
        Motion = null;
    }

    /// <summary>
    /// Smooths the raw outline (the one the pose is fitted to) and the image outline (the picture's features'
    /// homography); a fresh detection starts the filters over so they do not lag into it.
    /// </summary>
    public void SetCorners(Vector2[] raw, Vector2[] image, double time, bool fresh)
    {
        if (fresh)
        {
            RestartFilters();
        }

        var dt = time - LastTime;
        Corners = Smooth(raw, 0, dt);
        ImageCorners = Smooth(image, 8, dt);
        LastTime = time;
    }

    public void SetOutline(Vector2[]? corners) => Corners = corners;

    private Vector2[] Smooth(Vector2[] raw, int first, double dt)
    {
        var smooth = new Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            smooth[i] = new Vector2((float)_filters[first + (2 * i)].Filter(raw[i].X, dt), (float)_filters[first + (2 * i) + 1].Filter(raw[i].Y, dt));
        }

        return smooth;
    }

    /// <summary>The next outline is taken as it is: after a jump in time the old one says nothing about it.</summary>
    public void RestartFilters()
    {
        foreach (var f in _filters)
        {
            f.Reset();
        }
    }

    public void Reset()
    {
        Drop();
        Status = TrackingStatus.NoPose;
        EverFound = false;
        FoundStretch = false;
        Corners = null;
        ImageCorners = null;
        Pose = Matrix4x4.Identity;
        WorldPose = null;
        LastTime = 0;
        RestartFilters();
    }
}
