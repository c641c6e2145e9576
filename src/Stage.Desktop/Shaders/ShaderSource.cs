namespace Stage.Desktop.Shaders;

/// <summary>A program's GLSL 330 code, under the key the library compiles it by.</summary>
internal sealed record ShaderSource(string Key, string Vertex, string Fragment);
