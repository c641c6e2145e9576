using Stage.Core;

namespace Stage.UI;

/// <summary>A stretch of label text drawn in one style; colour and size are already resolved from the tags.</summary>
public readonly record struct TextRun(string Text, bool Bold, bool Italic, Color Color, int Size);
