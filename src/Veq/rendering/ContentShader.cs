using Stage.Desktop.Shaders;

namespace Veq.Rendering;

/// <summary>A shader the content names: what the engine knows of it, and how the desktop draws it.</summary>
internal sealed record ContentShader(Shader Shader, ShaderDrawing Drawing);
