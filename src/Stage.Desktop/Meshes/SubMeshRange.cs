namespace Stage.Desktop.Meshes;

/// <summary>A run of triangles in a mesh's index list that shares one material; Start and Count count indices.</summary>
public readonly record struct SubMeshRange(int Start, int Count, string Material);
