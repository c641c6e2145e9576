using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// How well a target's picture, warped into the frame by a homography, matches what the frame shows there. The
/// outline is cut into a grid of patches; each patch with texture of its own in the picture is compared with the
/// frame by normalised cross-correlation (blind to the wall's light). A right outline agrees over the whole picture
/// but where something covers it; a wrong one that RANSAC fitted to a few matches agrees at most near them, and
/// away from them the picture's patches turn up in the frame, only shifted: a patch that does not agree is looked
/// for around its place, and one found shifted is displaced.
/// </summary>
/// <param name="Patches">Patches inside the outline and the frame with texture enough to tell.</param>
/// <param name="Agreeing">Of those, the patches whose correlation is at least <see cref="PatchCorrelation"/>.</param>
/// <param name="Displaced">Patches that do not agree in place but are found, clearly, a little way off.</param>
/// <param name="Spread">
/// The picture is cut into three by three regions; of the rows and columns of regions that hold checked patches,
/// the share that hold a region where a third of the patches or more agree (the smaller of the two).
/// </param>
/// <param name="Sharpness">
/// The frame's edge strength against the warped picture's over the agreeing patches (median), each against its own
/// contrast: well under 1 in a blurred frame.
/// </param>
/// <param name="Pin">
/// How clearly the outline is a peak of agreement (see <see cref="AgreementPeak"/>): the least fall of the agreeing
/// patches' mean correlation when one corner moves. A shifted or scaled outline that agrees on a few textured
/// patches keeps its agreement when a far corner moves.
/// </param>
internal sealed record PictureAgreement(int Patches, int Agreeing, int Displaced, double Spread, double Sharpness = 1, double Pin = 1, double MeanCorrelation = 0)
{
    public const double PatchCorrelation = 0.5;

    /// <summary>Correlation of a patch found shifted: well above chance, so an occluder's clutter is not taken for the picture.</summary>
    public const double DisplacedCorrelation = 0.8;

    /// <summary>Patches across the outline's width.</summary>
    internal const int Across = 10;

    /// <summary>Grey-level spread under which a picture patch is flat: it would agree with any flat wall.</summary>
    private const double MinTexture = 6;

    /// <summary>Disagreeing patches looked for around their place, at most (spread over the outline).</summary>
    private const int Searched = 16;

    public static PictureAgreement None { get; } = new(0, 0, 0, 0, 0, 0);

    public double Share => Patches == 0 ? 0 : Agreeing / (double)Patches;

    public double DisplacedShare => Patches == 0 ? 0 : Displaced / (double)Patches;

    /// <summary>Whether the outline is confirmed by its picture (see <see cref="VisionSettings.MinPictureAgreement"/>).</summary>
    /// <remarks>
    /// A blurred frame is smooth, so a patch correlates even a good way off its place: there, much more of the
    /// picture must agree and hardly any of it may turn up shifted.
    /// </remarks>
    /// <param name="refined">
    /// The outline was moved to where the picture's patches were found, each clearly in one place: that is evidence
    /// of its own, and the peak may be flatter (a picture of broad flat facets never peaks sharply).
    /// </param>
    public bool Confirms(VisionSettings settings, bool refined = false)
    {
        var soft = Sharpness < settings.SoftFrameSharpness;
        return Patches >= settings.MinCheckedPatches && Spread >= settings.MinAgreementSpread
            && Pin >= (refined ? settings.MinRefinedPeak : settings.MinOutlinePeak)
            && Share >= (soft ? settings.SoftFrameAgreement : settings.MinPictureAgreement)
            && DisplacedShare <= (soft ? settings.SoftFrameDisplaced : settings.MaxDisplacedPatches);
    }

    /// <summary>
    /// Whether an agreement measured against the picture smeared as the frame is (see
    /// <see cref="PictureAlignment.CheckSmeared"/>) confirms the outline. The smeared picture is smooth and
    /// correlates a good way off its place too: much of it must agree, hardly any of it shifted, with a clear peak.
    /// </summary>
    public bool ConfirmsSmeared(VisionSettings settings) =>
        Confirms(settings) && Share >= settings.SmearedAgreement && Pin >= settings.SmearedPeak && DisplacedShare <= settings.SoftFrameDisplaced;

    public static PictureAgreement Measure(WarpedPicture w, double[] h, int pictureWidth, int pictureHeight, Mat frame)
    {
        if (HomographyMath.Invert(h) is not { } inverse)
        {
            return None;
        }

        var side = Math.Clamp((int)(w.Shown / Across), 8, 32);
        using var view = new Mat();
        using var picture = new Mat();

        // A little blur on both sides keeps a patch that is right to within a pixel or two from failing on fine texture.
        Cv2.GaussianBlur(w.View, view, new Size(5, 5), 1.2);
        Cv2.GaussianBlur(w.Warped, picture, new Size(5, 5), 1.2);
        var regions = new Regions();
        var sharpness = new List<double>();
        var disagreeing = new List<OpenCvSharp.Rect>();
        var agreed = new List<AgreementPeak.Patch>();
        var patches = 0;
        var agreeing = 0;
        var correlation = 0.0;
        var stride = w.Area.Width;
        ReadOnlySpan<byte> f = view.AsSpan<byte>(), p = picture.AsSpan<byte>(), m = w.Mask.AsSpan<byte>();
        for (var y = 0; y + side <= w.Area.Height; y += side)
        {
            for (var x = 0; x + side <= w.Area.Width; x += side)
            {
                if (Correlation(f, p, m, stride, x, y, side) is not var (c, sum, spread))
                {
                    continue;
                }

                patches++;
                correlation += Math.Max(c, 0);
                var centre = TargetGeometry.Apply(inverse, w.Area.X + x + (side / 2.0), w.Area.Y + y + (side / 2.0));
                var agrees = c >= PatchCorrelation;
                regions.Add(centre.X / pictureWidth, centre.Y / pictureHeight, agrees);
                if (agrees)
                {
                    agreeing++;
                    agreed.Add(new AgreementPeak.Patch(x, y, c, sum, spread));
                    sharpness.Add(EdgeRatio(f, p, stride, x, y, side));
                }
                else
                {
                    disagreeing.Add(new OpenCvSharp.Rect(x, y, side, side));
                }
            }
        }

        var displaced = 0;
        var step = Math.Max(1, (disagreeing.Count + Searched - 1) / Searched);
        for (var i = 0; i < disagreeing.Count; i += step)
        {
            displaced += FoundShifted(picture, disagreeing[i], w.Area, frame, side) ? step : 0;
        }

        displaced = Math.Min(displaced, disagreeing.Count);
        sharpness.Sort();
        var pin = AgreementPeak.Measure(f, p, w, agreed, side, view);
        return new PictureAgreement(patches, agreeing, displaced, regions.Spread(), sharpness.Count == 0 ? 0 : sharpness[sharpness.Count / 2], pin, patches == 0 ? 0 : correlation / patches);
    }

    /// <summary>
    /// The frame's edge strength over a patch against the picture's, each against its own grey-level spread: taken
    /// on patches that agree, where both show the same thing, it tells a blurred frame from an occluder.
    /// </summary>
    private static double EdgeRatio(ReadOnlySpan<byte> frame, ReadOnlySpan<byte> picture, int stride, int x, int y, int side)
    {
        double ef = 0, ep = 0, sf = 0, sp = 0, sff = 0, spp = 0;
        for (var r = y; r < y + side - 1; r++)
        {
            for (var i = (r * stride) + x; i < (r * stride) + x + side - 1; i++)
            {
                int a = frame[i], b = picture[i];
                ef += Math.Abs(frame[i + 1] - a) + Math.Abs(frame[i + stride] - a);
                ep += Math.Abs(picture[i + 1] - b) + Math.Abs(picture[i + stride] - b);
                (sf, sp, sff, spp) = (sf + a, sp + b, sff + (a * a), spp + (b * b));
            }
        }

        double n = (side - 1) * (side - 1);
        var spreadF = Math.Sqrt(Math.Max((sff / n) - ((sf / n) * (sf / n)), 1));
        var spreadP = Math.Sqrt(Math.Max((spp / n) - ((sp / n) * (sp / n)), 1));
        return ep <= 0 ? 1 : (ef / spreadF) / (ep / spreadP);
    }

    /// <summary>
    /// Normalised cross-correlation of the frame and the picture over one square patch, with the picture's sum and
    /// spread (root of its summed squared deviations) there; null when the patch is not wholly inside the outline or
    /// the picture is flat there.
    /// </summary>
    internal static (double Correlation, long Sum, double Spread)? Correlation(ReadOnlySpan<byte> frame, ReadOnlySpan<byte> picture, ReadOnlySpan<byte> mask, int stride, int x, int y, int side)
    {
        long sf = 0, sp = 0, sff = 0, spp = 0, sfp = 0;
        for (var r = y; r < y + side; r++)
        {
            var row = r * stride;
            for (var i = row + x; i < row + x + side; i++)
            {
                if (mask[i] == 0)
                {
                    return null;
                }

                int a = frame[i], b = picture[i];
                (sf, sp, sff, spp, sfp) = (sf + a, sp + b, sff + (a * a), spp + (b * b), sfp + (a * b));
            }
        }

        double n = side * side;
        var vp = spp - (sp * (double)sp / n);
        var vf = sff - (sf * (double)sf / n);
        if (vp < MinTexture * MinTexture * n)
        {
            return null;
        }

        return (vf <= 0 ? 0 : (sfp - (sf * (double)sp / n)) / Math.Sqrt(vf * vp), sp, Math.Sqrt(vp));
    }

    /// <summary>Whether a picture patch that does not agree in place is seen clearly in the frame a few pixels off.</summary>
    private static bool FoundShifted(Mat picture, OpenCvSharp.Rect cell, OpenCvSharp.Rect area, Mat frame, int side)
    {
        var reach = Math.Clamp(side * 3 / 2, 12, 40);
        var around = new OpenCvSharp.Rect(area.X + cell.X - reach, area.Y + cell.Y - reach, side + (2 * reach), side + (2 * reach))
            .Intersect(new OpenCvSharp.Rect(0, 0, frame.Width, frame.Height));
        if (around.Width < side + 4 || around.Height < side + 4)
        {
            return false;
        }

        using var window = new Mat(frame, around);
        using var blurred = new Mat();
        Cv2.GaussianBlur(window, blurred, new Size(5, 5), 1.2);
        using var p = new Mat(picture, cell);
        using var scores = new Mat();
        Cv2.MatchTemplate(blurred, p, scores, TemplateMatchModes.CCoeffNormed);
        Cv2.MinMaxLoc(scores, out _, out var best, out _, out var at);
        var dx = around.X + at.X - (area.X + cell.X);
        var dy = around.Y + at.Y - (area.Y + cell.Y);
        return best >= DisplacedCorrelation && (dx * dx) + (dy * dy) > 9;
    }

    /// <summary>Checked and agreeing patches counted over three by three regions of the picture.</summary>
    private sealed class Regions
    {
        private const int Side = 3;
        private readonly int[] _checked = new int[Side * Side];
        private readonly int[] _agreeing = new int[Side * Side];

        public void Add(double u, double v, bool agrees)
        {
            var i = (Math.Clamp((int)(v * Side), 0, Side - 1) * Side) + Math.Clamp((int)(u * Side), 0, Side - 1);
            _checked[i]++;
            _agreeing[i] += agrees ? 1 : 0;
        }

        public double Spread()
        {
            int rows = 0, columns = 0, agreeingRows = 0, agreeingColumns = 0;
            for (var k = 0; k < Side; k++)
            {
                bool row = false, column = false, rowAgrees = false, columnAgrees = false;
                for (var j = 0; j < Side; j++)
                {
                    row |= _checked[(k * Side) + j] > 0;
                    column |= _checked[(j * Side) + k] > 0;
                    rowAgrees |= Agrees((k * Side) + j);
                    columnAgrees |= Agrees((j * Side) + k);
                }

                (rows, columns) = (rows + (row ? 1 : 0), columns + (column ? 1 : 0));
                (agreeingRows, agreeingColumns) = (agreeingRows + (rowAgrees ? 1 : 0), agreeingColumns + (columnAgrees ? 1 : 0));
            }

            return rows == 0 || columns == 0 ? 0 : Math.Min(agreeingRows / (double)rows, agreeingColumns / (double)columns);
        }

        private bool Agrees(int i) => _checked[i] > 0 && _agreeing[i] * 3 >= _checked[i];
    }
}
