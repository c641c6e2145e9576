namespace Stage.Ar.Vision;

/// <summary>Thresholds of the vision tracker; the defaults suit 640-pixel frames.</summary>
public sealed record VisionSettings
{
    /// <summary>Frames wider than this are scaled down before any analysis.</summary>
    public int ProcessingWidth { get; init; } = 640;

    public int FrameKeypoints { get; init; } = 1000;

    /// <summary>Keypoints of the finer pass, on the frame at twice its size, for small and far targets (0: none).</summary>
    public int FineKeypoints { get; init; } = 1000;

    /// <summary>Keypoints of the half-size pass, for blurred views, before the finer one (0: none).</summary>
    public int CoarseKeypoints { get; init; } = 1000;

    /// <summary>
    /// The best-voted targets (this many of them) with fewer votes than this are looked at again, with a keypoint
    /// budget of their own, in the region their votes lie in, when that region is at most the given share of the
    /// frame (0 votes: never).
    /// </summary>
    public int SecondLookVotes { get; init; } = 60;

    public int SecondLooks { get; init; } = 2;

    public int SecondLookKeypoints { get; init; } = 500;

    public double SecondLookArea { get; init; } = 0.5;

    /// <summary>
    /// Targets (at most this many) with at least this many votes crowded into one window a quarter of the frame
    /// across are looked at again there, for far targets: their few votes are lost among the clutter's (0: never).
    /// </summary>
    public int CrowdedLooks { get; init; } = 2;

    public int CrowdedVotes { get; init; } = 4;

    /// <summary>Points a find of a crowded look or of the half-size pass must be followed on to be reported.</summary>
    public int ExtraLookPoints { get; init; } = 30;

    /// <summary>Hamming distance above which a descriptor match is ignored, and the nearest/runner-up ratio.</summary>
    public int MaxMatchDistance { get; init; } = 64;

    public double MatchRatio { get; init; } = 0.8;

    /// <summary>
    /// Pyramid levels either way a match's scale may stray from the one the target's votes tell it is seen at
    /// (0: any scale matches any).
    /// </summary>
    public double MatchScaleLevels { get; init; } = 2.5;

    /// <summary>
    /// Votes from the index a target needs before its own descriptors are matched against the frame's, and the key
    /// bits flipped when probing for votes (0: the query's own buckets only, the cheapest and enough to rank).
    /// </summary>
    public int MinVotes { get; init; } = 5;

    public int VoteProbedBits { get; init; }

    /// <summary>Hash tables asked for votes (of the index's eight): fewer are cheaper and still rank the targets in view.</summary>
    public int VoteTables { get; init; } = 5;

    /// <summary>A followed target's points are replaced by a fresh match once its outline is this far off (processing pixels).</summary>
    public double ReanchorPixels { get; init; } = 2.0;

    /// <summary>RANSAC inliers needed to accept a detection.</summary>
    public int MinInliers { get; init; } = 15;

    public double RansacPixels { get; init; } = 4.0;

    /// <summary>Points followed by optical flow; below the lost count the target has left or is covered.</summary>
    public int MaxTrackedPoints { get; init; } = 100;

    public int LostPoints { get; init; } = 8;

    /// <summary>Below this many points the pose is poor (limited) and a re-detection is asked for.</summary>
    public int LimitedPoints { get; init; } = 15;

    /// <summary>A re-detection refreshes the points once fewer than this share of them survive.</summary>
    public double RefreshFraction { get; init; } = 0.5;

    /// <summary>
    /// While something is tracked, the search for the targets not yet found runs only every this many frames; the
    /// frames between only follow.
    /// </summary>
    public int DetectEveryFrames { get; init; } = 8;

    /// <summary>Seconds a target stays extended tracked after leaving the view.</summary>
    public double ExtendedSeconds { get; init; } = 1.5;

    /// <summary>Mean luminance (0-255) under which a frame is too dark.</summary>
    public double MinLuminance { get; init; } = 40;

    /// <summary>Fewer frame keypoints than this means the view has too little texture.</summary>
    public int MinFrameFeatures { get; init; } = 60;

    /// <summary>
    /// Median flow per frame, in processing pixels, above which the image moves too fast (excessive motion): that
    /// fast, the frame is smeared and a followed outline is only limited.
    /// </summary>
    public double MaxFlowPixels { get; init; } = 18;

    /// <summary>Frames reported as initialising before the first detection.</summary>
    public int InitializingFrames { get; init; } = 3;

    /// <summary>The drawn corners' One Euro filter: minimum cut-off (Hz) and speed coefficient.</summary>
    public double FilterMinCutoff { get; init; } = 1.0;

    public double FilterBeta { get; init; } = 1.0;

    /// <summary>A target followed on fewer points than this is looked at again by the periodic search.</summary>
    public int SettledPoints { get; init; } = 40;

    /// <summary>
    /// A detection is reported only when the target's picture, warped into the frame by it, agrees with the frame:
    /// at least this many textured patches to compare, this share of them agreeing, no more than this share of them
    /// found shifted (the picture is there, the outline is not), and agreement over at least this share of the
    /// picture's rows and of its columns (thirds of it, of those in view).
    /// </summary>
    public int MinCheckedPatches { get; init; } = 6;

    public double MinPictureAgreement { get; init; } = 0.3;

    public double MaxDisplacedPatches { get; init; } = 0.3;

    public double MinAgreementSpread { get; init; } = 0.6;

    /// <summary>
    /// The agreement must peak at the outline: moving any one corner a little must lower the agreeing patches'
    /// correlation by at least this much on average (an outline the picture cannot pin keeps it); an outline moved to
    /// where the picture's patches were found needs the second figure.
    /// </summary>
    public double MinOutlinePeak { get; init; } = 0.025;

    public double MinRefinedPeak { get; init; } = 0.015;

    /// <summary>
    /// A detection with more than this share of its patches found shifted, or whose agreement peaks less than the
    /// second figure, is moved to where its patches are when that confirms with a clearer peak.
    /// </summary>
    public double RefineDisplaced { get; init; } = 0.15;

    public double RefinePeak { get; init; } = 0.08;

    /// <summary>
    /// A frame whose edges over the outline are weaker than this share of the picture's (a blur) must agree on at
    /// least the soft agreement share, with no more than the soft displaced share.
    /// </summary>
    public double SoftFrameSharpness { get; init; } = 0.88;

    public double SoftFrameAgreement { get; init; } = 0.85;

    public double SoftFrameDisplaced { get; init; } = 0.05;

    /// <summary>
    /// A smeared frame's outline that its sharp picture does not confirm is judged against the picture smeared as the
    /// frame is: this share of its patches must agree there, with a peak this clear (an agreement share over 1: never).
    /// </summary>
    public double SmearedAgreement { get; init; } = 0.8;

    public double SmearedPeak { get; init; } = 0.05;

    /// <summary>
    /// A detection is reported only when its points pin its corners: a pixel's error on every point may move a corner
    /// this far at most (points bunched on the side that shows, or on the one textured part of a flat picture, leave
    /// the far corners loose).
    /// </summary>

    public double MaxDetectionLoose { get; init; } = 8;

    /// <summary>
    /// A detection's outline is settled, last, where its picture correlates best with the frame; the settled one is
    /// kept unless its mean correlation over the picture's patches is lower by more than the slack (the covered
    /// patches it is judged on come and go as the outline moves).
    /// </summary>
    public bool PolishOutline { get; init; } = true;

    public double PolishSlack { get; init; } = 0.015;

    /// <summary>
    /// A detection whose picture would not align with the frame (its outline is the keypoints' fit alone) is reported
    /// only on at least this many matched points.
    /// </summary>
    public int MinUnsettledPoints { get; init; } = 30;

    /// <summary>A detection's steps whose outlines lie within this many pixels of each other need no choosing between.</summary>
    public double AlikeSteps { get; init; } = 1.5;
}
