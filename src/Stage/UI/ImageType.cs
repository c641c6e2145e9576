namespace Stage.UI;

public enum ImageType
{
    /// <summary>The whole sprite, stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only the part given by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
