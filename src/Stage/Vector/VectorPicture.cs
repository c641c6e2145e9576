namespace Stage.Vector;

/// <summary>An SVG picture as loaded: its name and document text. It is turned into pixels by an <see cref="IVectorRasterizer"/>.</summary>
public sealed class VectorPicture
{
    public VectorPicture(string name, string svgText)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(svgText);
        Name = name;
        SvgText = svgText;
    }

    public string Name { get; }

    public string SvgText { get; }

    public override string ToString() => Name;
}
