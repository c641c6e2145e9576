using System.Numerics;
using Raylib_cs;

namespace Stage.Desktop.Drawing.Ui;

/// <summary>Textured quads and fans straight into Raylib's batch, for shapes the model turns and scales.</summary>
internal static class UiQuads
{
    /// <summary>A quad by its screen corners (bottom-left, top-left, top-right, bottom-right) and matching uvs.</summary>
    public static void Quad(uint texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Raylib_cs.Color color)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);

        // Raylib's own order: top-left, bottom-left, bottom-right, top-right.
        foreach (var i in (ReadOnlySpan<int>)[1, 0, 3, 2])
        {
            Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
            Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A triangle fan: the first point is shared by every triangle.</summary>
    public static void Fan(uint texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Raylib_cs.Color color)
    {
        if (points.Length < 3)
        {
            return;
        }

        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i + 1 < points.Length; i++)
        {
            foreach (var k in (ReadOnlySpan<int>)[0, i + 1, i])
            {
                Rlgl.TexCoord2f(uvs[k].X, uvs[k].Y);
                Rlgl.Vertex2f(points[k].X, points[k].Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
