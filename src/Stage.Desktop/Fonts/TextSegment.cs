namespace Stage.Desktop.Fonts;

/// <summary>
/// A piece of one line in one run's style, placed in the text box: <see cref="X"/>, <see cref="Y"/> are its top-left
/// corner in pixels from the box's top-left, y down.
/// </summary>
public readonly record struct TextSegment(string Text, int Run, float X, float Y, float PixelSize);
