using System.Numerics;
using Raylib_cs;
using Stage.Desktop.Shaders;

namespace Stage.Desktop.Drawing.World;

using RlColor = Raylib_cs.Color;

/// <summary>
/// Quads through Raylib's immediate batch with one of our programs: sprites and particles. The batch would set the
/// program's colour uniform to white, so that slot is unhooked while it draws and "_Color" comes from the material.
/// </summary>
internal static class QuadBatch
{
    private const int Quads = 0x0007;

    /// <summary>Makes the program current, so the uniforms set next land in it before the batch draws with it.</summary>
    public static unsafe void Begin(ShaderProgram program, out int savedColorLoc)
    {
        var shader = program.Shader;
        savedColorLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
        Raylib.BeginShaderMode(shader);
        Rlgl.EnableShader(shader.Id);
    }

    /// <summary>Starts the quads, once the uniforms are set.</summary>
    public static void Open(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(Quads);
    }

    /// <summary>Corners in Raylib space, anticlockwise from bottom-left; uv in GPU texture coordinates.</summary>
    public static void Quad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, uv.W);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(uv.Z, uv.W);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(uv.Z, uv.Y);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
    }

    public static unsafe void End(ShaderProgram program, int savedColorLoc)
    {
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        program.Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = savedColorLoc;
    }
}
