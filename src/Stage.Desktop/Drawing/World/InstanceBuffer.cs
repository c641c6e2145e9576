using System.Numerics;
using Raylib_cs;

namespace Stage.Desktop.Drawing.World;

/// <summary>
/// The model matrices of a frame's instanced draws, gathered first and uploaded in one go, so no draw waits on a
/// buffer another draw still reads. Each matrix goes as it is: a row-vector matrix read column by column is the
/// column-vector one GLSL multiplies with.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int Stride = 64;
    private Matrix4x4[] _matrices = new Matrix4x4[256];
    private uint _vbo;
    private int _capacity;

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 world)
    {
        if (Count == _matrices.Length)
        {
            Array.Resize(ref _matrices, _matrices.Length * 2);
        }

        _matrices[Count++] = world;
    }

    /// <summary>Sends the gathered matrices to the GPU; the buffer grows when they no longer fit.</summary>
    public void Upload()
    {
        if (Count == 0)
        {
            return;
        }

        fixed (Matrix4x4* data = _matrices)
        {
            if (Count > _capacity)
            {
                if (_vbo != 0)
                {
                    Rlgl.UnloadVertexBuffer(_vbo);
                }

                _capacity = _matrices.Length;
                _vbo = Rlgl.LoadVertexBuffer(data, _capacity * Stride, true);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_vbo, data, Count * Stride, 0);
            }
        }
    }

    /// <summary>Points the four columns at <paramref name="location"/> on the bound vertex array at matrices from <paramref name="first"/>.</summary>
    public void Attach(int location, int first)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        for (var i = 0; i < 4; i++)
        {
            var loc = (uint)(location + i);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, Stride, (first * Stride) + (i * 16));
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
    }

    /// <summary>Takes the columns off the bound vertex array again, so a plain draw of the same mesh sees none.</summary>
    public static void Detach(int location)
    {
        for (var i = 0; i < 4; i++)
        {
            var loc = (uint)(location + i);
            Rlgl.SetVertexAttributeDivisor(loc, 0);
            Rlgl.DisableVertexAttribute(loc);
        }

        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = 0;
            _capacity = 0;
        }
    }
}
