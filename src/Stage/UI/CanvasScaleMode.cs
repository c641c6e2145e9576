namespace Stage.UI;

/// <summary>How a canvas turns screen pixels into canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="Canvas.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Scaled so the reference resolution fills the screen, matching width, height or a blend of both.</summary>
    ScaleWithScreenSize,
}
