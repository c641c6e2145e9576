using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>A voted target's detection: matched, fitted, aligned with its picture and checked against it before it is reported.</summary>
public sealed partial class VisionPipeline
{
    /// <summary>
    /// Matches the target's descriptors against the frame's, fits a homography (USAC: a false candidate costs a
    /// fraction of a millisecond, not the full iteration count), sharpens it against the picture and, when the
    /// picture confirms it, starts following the target. Whether it was found.
    /// </summary>
    private bool Confirm(int t, ulong[] queries, KeyPoint[] keypoints, Mat gray)
    {
        var matches = _index.MatchWithin(t, queries, Settings.MaxMatchDistance, Settings.MatchRatio, Seen(t, keypoints));
        if (matches.Count < Settings.MinInliers)
        {
            return false;
        }

        var f = _features[t]!;
        var picture = matches.Select(v => new Point2f(f.Points[2 * v.Keypoint], f.Points[(2 * v.Keypoint) + 1])).ToList();
        var frame = matches.Select(v => keypoints[v.Query].Pt).ToList();
        var (h, inliers) = Homography(picture, frame, Settings.RansacPixels, HomographyMethods.USAC_ACCURATE);
        if (h is null || inliers.Count < Settings.MinInliers || !SaneOutline(_tracks[t].Target, h, gray.Width, gray.Height))
        {
            return false;
        }

        Probe?.Invoke(t, "fit", h);
        var keep = Finest(inliers, i => keypoints[matches[i].Query].Octave, Settings.MaxTrackedPoints);
        var kept = keep.Select(i => picture[i]).ToArray();
        var sharpened = Sharpen(t, h, gray, kept);
        Probe?.Invoke(t, "sharpen", sharpened.H);

        // The matched points bunch where the keypoints were; aligned again over points spread across the whole
        // picture, the far corners are no longer extrapolated from them. Each step can also go wrong (points aligned
        // onto an occluder, a smeared frame): the one whose picture correlates best with the frame is kept.
        // A fit on few matches is often too far off for them to align (a flow window's reach): the points spread
        // over the picture are tried from it too.
        var steps = new List<(Point2f[] Picture, Point2f[] Frame, double[] H)> { (kept, [.. kept.Select(p => TargetGeometry.Apply(h, p))], h) };
        var last = sharpened.H;
        if (!ReferenceEquals(sharpened.H, h))
        {
            steps.Add(sharpened);
        }

        if (Sharpen(t, last, gray, SpreadPoints(f)) is var again && !ReferenceEquals(again.H, last))
        {
            steps.Add(again);
            Probe?.Invoke(t, "spread", again.H);
        }

        var (from, to, aligned) = Best(t, steps, gray);

        // Settled: the picture aligned the matched points themselves, or a later step moved the outline where the
        // picture agrees. Spread points aligned from the bare fit alone can slide together over a flat picture.
        var settled = !ReferenceEquals(sharpened.H, h) && !ReferenceEquals(aligned, h);
        PictureAgreement? agreement = null;
        if (Settings.PolishOutline && _alignment?.Polish(t, aligned, gray) is ({ } polished, var score) && SaneOutline(_tracks[t].Target, polished, gray.Width, gray.Height))
        {
            Probe?.Invoke(t, "polished", polished);

            // The dense fit settling within a pixel or so of the chosen outline confirms it too.
            settled |= Apart(_tracks[t].Target, polished, aligned) <= Settings.AlikeSteps;

            // The check's mean correlation is the score: a polished outline is judged by the check it needs anyway.
            if (AgreementOf(t, polished, gray) is { } checkedPolished && checkedPolished.MeanCorrelation > score - Settings.PolishSlack)
            {
                // The fit is dense over the picture: its points are followed from spread over the picture, where the
                // frame shows them (those on an occluder are judged next and dropped).
                var spread = SpreadPoints(f).Where(p => Inside(TargetGeometry.Apply(polished, p), gray)).ToArray();
                from = spread.Length >= Settings.MinInliers ? spread : from;
                (to, aligned, agreement, settled) = ([.. from.Select(p => TargetGeometry.Apply(polished, p))], polished, checkedPolished, true);
            }
        }

        agreement ??= AgreementOf(t, aligned, gray);
        if (agreement is not null
            && (!agreement.Confirms(Settings) || agreement.DisplacedShare > Settings.RefineDisplaced || agreement.Pin < Settings.RefinePeak))
        {
            if (Refined(t, aligned, gray, agreement) is { } refined)
            {
                (from, to, aligned, agreement, settled) = (refined.Picture, refined.Frame, refined.H, refined.Agreement, true);
                Probe?.Invoke(t, "refined", aligned);
            }
            else if (!agreement.Confirms(Settings))
            {
                if (Smeared(t, aligned, gray, agreement) is not { } smeared)
                {
                    return false;
                }

                agreement = smeared;
                Probe?.Invoke(t, "smeared", aligned);
            }
        }

        // The picture could not be aligned with the frame at all, so the outline is the keypoints' fit alone: on
        // few matches, over a picture with little texture, a shifted or scaled one still agrees on the patches there
        // are, and it is not reported.
        if (!settled && agreement is not null && inliers.Count < Settings.MinUnsettledPoints)
        {
            return false;
        }

        // The points do not pin the far corners: they are extrapolated, and the detection is not reported. The
        // points bunch where the picture shows (the rest covered, or outside the frame) or where it has texture at
        // all (a mostly flat picture, whose flat parts agree with a shifted outline as well as with the right one).
        if (agreement is not null && Vet(t, aligned, [.. from], [.. to]).Loose > Settings.MaxDetectionLoose)
        {
            return false;
        }

        var track = _tracks[t];
        track.Follow(from, to);
        track.StartPoints = from.Length;
        track.NeedsRefresh = false;
        track.LastHomography = aligned;
        track.Motion = null;
        return true;
    }

    /// <summary>
    /// The picture is there but the outline is off (it does not confirm, much of the picture turns up a little way
    /// off, or the agreement hardly peaks there): moved to where its patches are found, and aligned again, it may confirm, and clearer than before.
    /// Not in a blurred frame, where a patch is found as well a good way off its place. Null when that does not work.
    /// </summary>
    private (Point2f[] Picture, Point2f[] Frame, double[] H, PictureAgreement Agreement)? Refined(int t, double[] h, Mat gray, PictureAgreement agreement)
    {
        if (agreement.Share + agreement.DisplacedShare < Settings.MinPictureAgreement || agreement.Sharpness < Settings.SoftFrameSharpness
            || _alignment!.Refine(t, h, gray) is not { } moved || !SaneOutline(_tracks[t].Target, moved, gray.Width, gray.Height))
        {
            return null;
        }

        var refined = Sharpen(t, moved, gray, SpreadPoints(_features[t]!));
        // A confirmed outline is replaced only by one that agrees on as many patches, with no more of them shifted.
        return AgreementOf(t, refined.H, gray) is { } again && again.Confirms(Settings, refined: true) && again.Pin > agreement.Pin
            && (!agreement.Confirms(Settings) || (again.DisplacedShare <= agreement.DisplacedShare && again.Agreeing >= agreement.Agreeing)) ? (refined.Picture, refined.Frame, refined.H, again) : null;
    }

    /// <summary>
    /// A smeared frame's outline judged again against the picture smeared as the frame is: the sharp picture agrees
    /// on few patches of a smeared frame even where it is right. Null when that does not confirm it either.
    /// </summary>
    private PictureAgreement? Smeared(int t, double[] h, Mat gray, PictureAgreement sharp) =>
        Settings.SmearedAgreement <= 1 && sharp.Sharpness < Settings.SoftFrameSharpness && sharp.Share >= Settings.MinPictureAgreement
        && _alignment!.CheckSmeared(t, h, gray) is { } a && a.ConfirmsSmeared(Settings) ? a : null;

    private static bool Inside(Point2f p, Mat gray) => p.X >= 2 && p.Y >= 2 && p.X < gray.Width - 2 && p.Y < gray.Height - 2;

    /// <summary>Of a detection's steps, the one whose picture correlates best with the frame.</summary>
    /// <remarks>
    /// Steps whose outlines all lie within a pixel or two of each other are alike, and without the target's picture
    /// there is nothing to score them by: the last is taken.
    /// </remarks>
    private (Point2f[] Picture, Point2f[] Frame, double[] H) Best(int t, List<(Point2f[] Picture, Point2f[] Frame, double[] H)> steps, Mat gray)
    {
        var target = _tracks[t].Target;
        if (_alignment is null || steps.All(s => Apart(target, s.H, steps[^1].H) <= Settings.AlikeSteps))
        {
            return steps[^1];
        }

        return steps.MaxBy(s => _alignment.Score(t, s.H, gray));
    }

    /// <summary>
    /// How well the picture, warped into the frame by the detection's homography, agrees with what the frame shows
    /// there. Null without the target's picture: there is nothing to check against and the keypoints' fit is taken
    /// as it is.
    /// </summary>
    private PictureAgreement? AgreementOf(int target, double[] h, Mat gray) => _alignment?.Check(target, h, gray);

    /// <summary>
    /// At most max of the indices, those found on the finest pyramid levels first: a keypoint of a coarse level is
    /// placed only to within that level's pixel, and followed points keep whatever error they start with.
    /// </summary>
    private static List<int> Finest(List<int> indices, Func<int, int> octave, int max) =>
        indices.Count <= max ? indices : indices.OrderBy(octave).ThenBy(i => i).Take(max).Order().ToList();
}
