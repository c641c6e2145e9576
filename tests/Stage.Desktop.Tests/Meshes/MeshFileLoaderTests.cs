/*
 * Checks the mesh loader from outside: each test hands a path to a fresh MeshFileLoader and looks
 * at the returned mesh, or at null plus the log. The loader writes to the log of the test's own
 * HeadlessHost, so its lines show whether loading was silent or reported one error. Malformed
 * inputs are written into a temporary folder by Write, while the quad comes from a fixture beside
 * the test binaries. xUnit makes a new instance for each test case, so log and folder start empty.
 */
using Stage.Desktop.Meshes;

namespace Stage.Desktop.Tests;

public sealed class MeshFileLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("stage-mesh-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Obj_quad_is_converted_to_engine_space_with_faces_still_front_facing()
    {
        var mesh = new MeshFileLoader(_host.Engine.Log).Load(Path.Combine(AppContext.BaseDirectory, "Fixtures", "quad.obj"));

        Assert.NotNull(mesh);
        Assert.Empty(_host.LogLines);
        Assert.Equal(4, mesh.Positions.Length);
        Assert.Equal(2, mesh.TriangleCount);
        // The ranges count indices, not triangles: 0 to 2 and 3 to 5 cover the six indices of the
        // two triangles.
        Assert.Equal([new SubMeshRange(0, 3, "front"), new SubMeshRange(3, 3, "back")], mesh.SubMeshes);

        // The file's +Z normal points at a right-handed viewer; in engine space that viewer stands at -Z.
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        // With z at 0 the mirrored axis leaves this position as it was, so the normals and the
        // winding have to reveal the conversion here.
        Assert.Contains(new Vector3(1, 1, 0), mesh.Positions);

        // Engine faces are clockwise from the front: the plain cross product of each triangle points along its normal.
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var b = mesh.Positions[mesh.Indices[(t * 3) + 1]];
            var c = mesh.Positions[mesh.Indices[(t * 3) + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(n, mesh.Normals[mesh.Indices[t * 3]]) > 0.99f, $"triangle {t} faces away from its normal");
        }

        // OBJ and the engine both put v = 0 at the bottom of the picture: texture coordinates pass unchanged.
        var top = Array.IndexOf(mesh.Positions, new Vector3(1, 1, 0));
        Assert.Equal(new Vector2(1, 1), mesh.Uvs[top]);
    }

    [Fact]
    public void Obj_polygon_becomes_a_fan_and_a_point_off_a_mirrored_axis_moves()
    {
        var path = Write("pent.obj", "v 0 0 1\nv 1 0 2\nv 1 1 3\nv 0.5 2 4\nv 0 1 5\nf 1 2 3 4 5\n");
        var mesh = new MeshFileLoader(_host.Engine.Log).Load(path)!;

        Assert.Equal(3, mesh.TriangleCount);
        // The fourth vertex, (0.5, 2, 4), keeps its place in the order and has its z negated. Five
        // corners make 5 - 2 = 3 triangles, hence the nine indices of the single unnamed range.
        Assert.Equal(new Vector3(0.5f, 2, -4), mesh.Positions[3]);
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Uvs);
        Assert.Equal(new SubMeshRange(0, 9, string.Empty), Assert.Single(mesh.SubMeshes));
    }

    [Theory]
    [InlineData("bad-number.obj", "v 0 0 0\nv 1 x 0\n", "bad-number.obj: line 2: expected a number")]
    [InlineData("bad-index.obj", "v 0 0 0\nv 1 0 0\nf 1 2 7\n", "bad-index.obj: line 3: face corner '7' refers to an element that is not defined")]
    [InlineData("two-corners.obj", "v 0 0 0\nv 1 0 0\nf 1 2\n", "two-corners.obj: line 3: a face needs at least three corners")]
    [InlineData("empty.obj", "# nothing\n", "empty.obj: no faces")]
    [InlineData("mesh.fbx", "binary", "mesh.fbx: '.fbx' is not a mesh format (OBJ, glTF)")]
    public void Broken_file_is_one_error_and_null(string name, string text, string expectedEnd)
    {
        // The extension in the name matters as well as the text, since the .fbx case is refused
        // for its format.
        var path = Write(name, text);

        Assert.Null(new MeshFileLoader(_host.Engine.Log).Load(path));

        var error = Assert.Single(_host.LogLines);
        Assert.StartsWith("error: ", error, StringComparison.Ordinal);
        // The message is compared by its end because the temporary folder's name differs from run
        // to run.
        Assert.EndsWith(expectedEnd, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_file_is_one_error_and_null()
    {
        Assert.Null(new MeshFileLoader(_host.Engine.Log).Load(Path.Combine(_dir, "nope.obj")));
        Assert.Contains("was not found", Assert.Single(_host.LogLines), StringComparison.Ordinal);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
