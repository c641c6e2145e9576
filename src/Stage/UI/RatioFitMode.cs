namespace Stage.UI;

public enum RatioFitMode
{
    None,

    /// <summary>The height follows the width.</summary>
    HeightFromWidth,

    /// <summary>The width follows the height.</summary>
    WidthFromHeight,

    /// <summary>As large as fits inside the parent, centred.</summary>
    InsideParent,

    /// <summary>As small as covers the whole parent, centred.</summary>
    CoverParent,
}
