using Raylib_cs;

namespace Stage.Desktop.Shaders;

/// <summary>How a program's triangles land in the frame: blending, back-face culling and depth writes.</summary>
public readonly record struct RenderState(BlendKind Blend, bool DoubleSided = false, bool DepthWrite = true)
{
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlOneMinusSrcColor = 0x0301;
    private const int GlFuncAdd = 0x8006;

    public static readonly RenderState Opaque = new(BlendKind.Opaque);

    /// <summary>Behind everything: seen from inside, and leaves depth to what is drawn after it.</summary>
    public static readonly RenderState Sky = new(BlendKind.Opaque, DoubleSided: true, DepthWrite: false);

    /// <summary>Transparent kinds do not write depth so what is behind them still draws.</summary>
    public static RenderState Transparent(BlendKind blend, bool doubleSided = false) => new(blend, doubleSided, DepthWrite: false);

    /// <summary>Sets the state for the next draws; <see cref="End"/> puts the defaults back.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        switch (Blend)
        {
            case BlendKind.Alpha:
                Raylib.BeginBlendMode(BlendMode.Alpha);
                break;
            case BlendKind.Additive:
                Raylib.BeginBlendMode(BlendMode.Additive);
                break;
            case BlendKind.Screen:
                Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcColor, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.Custom);
                break;
            case BlendKind.DepthOnly:
                Rlgl.SetBlendFactors(GlZero, GlOne, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.Custom);
                break;
        }

        if (DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        if (!DepthWrite)
        {
            Rlgl.DisableDepthMask();
        }
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (Blend != BlendKind.Opaque)
        {
            Raylib.EndBlendMode();
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
