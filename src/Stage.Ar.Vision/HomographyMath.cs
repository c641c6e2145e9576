/*
 * Composes and inverts plane mappings in plain arrays, each result a new array with the inputs
 * left unchanged.
 */
namespace Stage.Ar.Vision;

/// <summary>3 x 3 homographies as row-major arrays of nine.</summary>
internal static class HomographyMath
{
    /// <summary>
    /// The product maps a point through b first, then a, so swapping the arguments gives another
    /// mapping.
    /// </summary>
    public static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                m[(r * 3) + c] = (a[r * 3] * b[c]) + (a[(r * 3) + 1] * b[3 + c]) + (a[(r * 3) + 2] * b[6 + c]);
            }
        }

        return m;
    }

    /// <summary>The inverse, or null when the matrix is (nearly) singular.</summary>
    public static double[]? Invert(double[] h)
    {
        // Cofactors of the first row: they give the determinant here and, divided by it, the
        // inverse's first column.
        var a = (h[4] * h[8]) - (h[5] * h[7]);
        var b = (h[5] * h[6]) - (h[3] * h[8]);
        var c = (h[3] * h[7]) - (h[4] * h[6]);
        var det = (h[0] * a) + (h[1] * b) + (h[2] * c);
        // NaN passes the size comparison, so finiteness is tested separately.
        if (!double.IsFinite(det) || Math.Abs(det) < 1e-12)
        {
            return null;
        }

        // Adjugate over determinant: diagonal 2, 2, 1 has determinant 4 and gives 0.5, 0.5, 1.
        return
        [
            a / det, ((h[2] * h[7]) - (h[1] * h[8])) / det, ((h[1] * h[5]) - (h[2] * h[4])) / det,
            b / det, ((h[0] * h[8]) - (h[2] * h[6])) / det, ((h[2] * h[3]) - (h[0] * h[5])) / det,
            c / det, ((h[1] * h[6]) - (h[0] * h[7])) / det, ((h[0] * h[4]) - (h[1] * h[3])) / det,
        ];
    }
}
