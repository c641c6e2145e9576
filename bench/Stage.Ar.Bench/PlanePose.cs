using System.Numerics;
using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>
/// A picture 1 m wide on a plane before a pinhole camera (principal point at the frame's centre, square pixels): its
/// centre seen at frame pixel (U, V), at the distance where facing the camera it would cover Scale of the frame's
/// width, turned Roll degrees in the image plane, then tilted Tilt degrees about an axis in its plane at TiltAxis
/// degrees from its horizontal.
/// </summary>
public readonly record struct PlanePose(double U, double V, double Scale, double Roll, double Tilt, double TiltAxis)
{
    /// <summary>
    /// The homography from picture pixels (a picture of pictureWidth x pictureHeight, the same point wherever it
    /// is drawn) to frame pixels. Built from the pose itself, so it holds for points far off the picture too.
    /// </summary>
    public double[,] Homography(double pictureWidth, double pictureHeight, int frameWidth, int frameHeight, double horizontalFov)
    {
        var f = frameWidth / 2.0 / Math.Tan(horizontalFov * Math.PI / 360);
        var (cx, cy) = (frameWidth / 2.0, frameHeight / 2.0);
        var z = f / (Scale * frameWidth);
        var t = new Vector3((float)((U - cx) * z / f), (float)((V - cy) * z / f), (float)z);
        var axis = new Vector3((float)Math.Cos(TiltAxis * Math.PI / 180), (float)Math.Sin(TiltAxis * Math.PI / 180), 0);
        var r = Matrix4x4.CreateRotationZ((float)(Roll * Math.PI / 180)) * Matrix4x4.CreateFromAxisAngle(axis, (float)(Tilt * Math.PI / 180));

        // Row-vector convention: a plane point (x, y, 0) goes to x * row1 + y * row2 + t.
        double[] c1 = [r.M11, r.M12, r.M13], c2 = [r.M21, r.M22, r.M23], c3 = [t.X, t.Y, t.Z];
        double[,] k = { { f, 0, cx }, { 0, f, cy }, { 0, 0, 1 } };
        // Picture pixels to plane metres: 1 m wide, centred.
        var s = 1 / pictureWidth;
        double[,] toPlane = { { s, 0, -0.5 }, { 0, s, -pictureHeight * s / 2 }, { 0, 0, 1 } };
        var rt = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            (rt[i, 0], rt[i, 1], rt[i, 2]) = (c1[i], c2[i], c3[i]);
        }

        return Multiply(Multiply(k, rt), toPlane);
    }

    public static Vector2 Apply(double[,] h, double x, double y)
    {
        var w = (h[2, 0] * x) + (h[2, 1] * y) + h[2, 2];
        return new Vector2((float)(((h[0, 0] * x) + (h[0, 1] * y) + h[0, 2]) / w), (float)(((h[1, 0] * x) + (h[1, 1] * y) + h[1, 2]) / w));
    }

    /// <summary>The picture's outline in the frame: top-left, top-right, bottom-right, bottom-left.</summary>
    public static Vector2[] Corners(double[,] h, double width, double height) =>
        [Apply(h, 0, 0), Apply(h, width, 0), Apply(h, width, height), Apply(h, 0, height)];

    public static Mat ToMat(double[,] h) => Mat.FromArray(h);

    public static double[,] Multiply(double[,] a, double[,] b)
    {
        var m = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                m[i, j] = (a[i, 0] * b[0, j]) + (a[i, 1] * b[1, j]) + (a[i, 2] * b[2, j]);
            }
        }

        return m;
    }
}
