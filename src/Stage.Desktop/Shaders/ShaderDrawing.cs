namespace Stage.Desktop.Shaders;

/// <summary>How one shader name is drawn: one of the <see cref="GlslPrograms"/> under a render state.</summary>
public readonly record struct ShaderDrawing(string Program, RenderState State);
