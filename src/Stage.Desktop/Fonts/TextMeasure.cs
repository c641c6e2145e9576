namespace Stage.Desktop.Fonts;

/// <summary>The pen advance of one character in a style at a pixel size.</summary>
public delegate float TextMeasure(int codepoint, bool bold, bool italic, float pixelSize);
