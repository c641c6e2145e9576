namespace Stage.Desktop.Meshes;

/// <summary>A mesh file that cannot be read; the message is "line N: problem" or a plain problem.</summary>
internal sealed class MeshFormatException(string message) : Exception(message);
