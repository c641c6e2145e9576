namespace Stage.Desktop.Shaders;

/// <summary>What a content shader name draws with: the program and the render state the name asks for.</summary>
public readonly record struct ShaderBinding(string Name, ShaderProgram Program, RenderState State);
