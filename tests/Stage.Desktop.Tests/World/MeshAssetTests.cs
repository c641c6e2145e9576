/*
 * Writes an OBJ file into a temporary resources folder, loads it through a headless engine, and
 * checks both the mesh and a scene that refers to it by the same path.
 */
using Stage.App;
using Stage.Desktop.Meshes;
using Stage.Render;

namespace Stage.Desktop.Tests;

public sealed class MeshAssetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stage-mesh-assets-").FullName;
    private readonly HeadlessHost _host;

    public MeshAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Models"));
        _host = new HeadlessHost(new EngineSettings { ResourcesPath = _dir, PersistentDataPath = Path.Combine(_dir, "data") });
        // Comes before any load, so that the engine can turn a model file into a Mesh.
        MeshAssets.Register(_host.Engine);
    }

    public void Dispose()
    {
        // The host goes first, because its resource and data paths lie inside the folder deleted
        // next.
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Obj_file_loads_as_an_engine_mesh_with_its_bounds_and_a_scene_can_use_it()
    {
        // The file is right-handed: its z from -1 to -5 is the engine's 1 to 5.
        File.WriteAllText(Path.Combine(_dir, "Models", "Bench.obj"), """
            v -1 0 -1
            v 1 0 -1
            v 1 1 -1
            v -1 1 -5
            vt 0 0
            vt 1 0
            vt 1 1
            f 1/1 2/2 3/3
            f 1/1 3/3 4/1
            """);

        var mesh = _host.Engine.Resources.Load<Mesh>("Models/Bench");

        Assert.NotNull(mesh);
        Assert.Empty(_host.LogLines);
        // The six face corners name four distinct position/uv pairs (1/1, 2/2, 3/3, 4/1), so
        // shared corners become one vertex.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.Triangles.Count);
        Assert.Equal(new Vector3(-1, 0, 1), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 1, 5), mesh.Bounds.Max);
        // One uv per vertex, not per vt line: the fourth vertex reuses the first of three.
        Assert.Equal(4, mesh.Uv.Count);

        _host.LoadScene("Park", """
            - name: Bench
              components:
                - {type: MeshFilter, mesh: {asset: Models/Bench}}
                - type: MeshRenderer
            """);
        var filter = _host.Engine.Find("Bench")!.GetComponent<MeshFilter>()!;
        // The scene must get the very instance loaded above, not an equal copy.
        Assert.Same(mesh, filter.Mesh);
    }
}
