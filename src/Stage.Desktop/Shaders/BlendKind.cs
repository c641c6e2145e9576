namespace Stage.Desktop.Shaders;

public enum BlendKind
{
    Opaque,
    Alpha,
    Additive,

    /// <summary>Screen: one, one minus source colour; lightens what is behind.</summary>
    Screen,

    /// <summary>Leaves the colour as it is; only depth is written (a mask that hides what is drawn behind later).</summary>
    DepthOnly,
}
