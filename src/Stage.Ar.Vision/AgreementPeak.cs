using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// Whether the picture's agreement with the frame peaks at the outline: each of the outline's corners in turn is
/// moved <see cref="MovePixels"/> each way, and the agreeing patches are compared again where the moved outline puts
/// them (each patch itself unchanged: the move is small). A right outline loses agreement whichever corner moves;
/// one the picture cannot pin (its texture bunched in one part, coarse, or sliding along an edge) keeps it when a
/// far corner moves, and one with a corner off gains it when that corner moves back.
/// </summary>
internal static class AgreementPeak
{
    /// <summary>How far each corner is moved (frame pixels).</summary>
    public const float MovePixels = 16;

    /// <summary>A patch of the warped picture that agrees in place: where it is in the area, its correlation there, its own sum and spread.</summary>
    public readonly record struct Patch(int X, int Y, double Correlation, long Sum, double Spread);

    /// <summary>
    /// The least fall, over the corner moves, of the agreeing patches' mean correlation (negative when a move
    /// agrees better). The frame and picture are the area's blurred pixels, row by row of the area's width.
    /// </summary>
    public static double Measure(ReadOnlySpan<byte> frame, ReadOnlySpan<byte> picture, WarpedPicture w, IReadOnlyList<Patch> agreed, int side, Mat view)
    {
        if (agreed.Count == 0)
        {
            return 0;
        }

        using var sums = new Mat();
        using var squares = new Mat();
        Cv2.Integral(view, sums, squares);
        var s = sums.AsSpan<int>();
        var q = squares.AsSpan<double>();
        var (stride, height, row) = (w.Area.Width, w.Area.Height, w.Area.Width + 1);
        double n = side * side;
        float half = side / 2f;
        var least = double.MaxValue;
        Span<(float X, float Y)> moves = [(MovePixels, 0), (-MovePixels, 0), (0, MovePixels), (0, -MovePixels)];
        var moved = new Point2f[4];
        for (var corner = 0; corner < 4; corner++)
        {
            foreach (var (mx, my) in moves)
            {
                w.Quad.CopyTo(moved, 0);
                moved[corner] = new Point2f(moved[corner].X + mx, moved[corner].Y + my);
                using var g = Cv2.GetPerspectiveTransform(w.Quad, moved);
                g.GetArray(out double[] m);
                var drop = 0.0;
                foreach (var a in agreed)
                {
                    var at = TargetGeometry.Apply(m, w.Area.X + a.X + half, w.Area.Y + a.Y + half);
                    int dx = (int)Math.Round(at.X - w.Area.X - a.X - half), dy = (int)Math.Round(at.Y - w.Area.Y - a.Y - half);
                    int x = a.X + dx, y = a.Y + dy;
                    if ((dx == 0 && dy == 0) || x < 0 || y < 0 || x + side > stride || y + side > height)
                    {
                        continue;
                    }

                    // The frame's sums over the moved patch from the integral images; only the cross term is summed.
                    int i0 = (y * row) + x, i1 = ((y + side) * row) + x;
                    double sf = s[i1 + side] - s[i1] - s[i0 + side] + s[i0];
                    var sff = q[i1 + side] - q[i1] - q[i0 + side] + q[i0];
                    var vf = sff - (sf * sf / n);
                    long sfp = 0;
                    for (var r = 0; r < side; r++)
                    {
                        var f = frame.Slice(((y + r) * stride) + x, side);
                        var p = picture.Slice(((a.Y + r) * stride) + a.X, side);
                        for (var k = 0; k < side; k++)
                        {
                            sfp += f[k] * p[k];
                        }
                    }

                    var c = vf <= 0 ? 0 : (sfp - (sf * a.Sum / n)) / (Math.Sqrt(vf) * a.Spread);
                    drop += a.Correlation - c;
                }

                least = Math.Min(least, drop / agreed.Count);
            }
        }

        return least;
    }
}
