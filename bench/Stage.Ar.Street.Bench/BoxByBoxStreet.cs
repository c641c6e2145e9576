using System.Numerics;
using Stage.Core;
using Stage.Render;

namespace Stage.Ar.Street.Bench;

/// <summary>
/// The street as it used to be built, for the road measured as it was: every box of the merged street meshes as an
/// object of its own (a cube of its size and colour, one draw each), beside the merged meshes; one of the two is on.
/// </summary>
internal sealed class BoxByBoxStreet
{
    private readonly List<SceneObject> _merged = new();
    private readonly SceneObject _boxes;

    public BoxByBoxStreet(Engine engine)
    {
        var root = engine.Find(VirtualStreetScene.RootName) ?? throw new InvalidOperationException("No street.");
        _boxes = new SceneObject(engine, "Box by box", root.Transform) { Layer = VirtualStreetScene.StreetLayer };
        var perBox = Mesh.CreatePrimitive(PrimitiveType.Cube).VertexCount;
        var shader = engine.Shaders.Find(BuiltInShaders.UnlitColour)!;
        var groups = new[] { VirtualStreetScene.GroundGroup, VirtualStreetScene.FrontsGroup, VirtualStreetScene.WindowsGroup, VirtualStreetScene.DoorsGroup };
        foreach (var o in root.Walk().Where(c => groups.Contains(c.Name) && c.GetComponent<MeshFilter>()?.Mesh is not null).ToList())
        {
            var group = o.Name;
            _merged.Add(o);
            var mesh = o.GetComponent<MeshFilter>()!.Mesh!;
            var palette = o.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
            for (var first = 0; first < mesh.VertexCount; first += perBox)
            {
                var corners = Enumerable.Range(first, perBox).Select(i => mesh.Vertices[i]).ToList();
                var min = corners.Aggregate(Vector3.Min);
                var max = corners.Aggregate(Vector3.Max);
                var uv = mesh.Uv[first];
                var box = new SceneObject(engine, group, _boxes.Transform) { Layer = VirtualStreetScene.StreetLayer };
                box.Transform.Position = (min + max) * 0.5f;
                box.Transform.LocalScale = max - min;
                box.AddComponent<MeshFilter>().Primitive = PrimitiveType.Cube;
                box.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader)
                {
                    Name = group,
                    Color = palette.GetPixel((int)(uv.X * palette.Width), (int)((1f - uv.Y) * palette.Height)),
                };
                Count++;
            }
        }

        Use(false);
    }

    /// <summary>Boxes drawn one by one.</summary>
    public int Count { get; }

    public void Use(bool boxByBox)
    {
        _boxes.SetActive(boxByBox);
        foreach (var o in _merged)
        {
            o.SetActive(!boxByBox);
        }
    }
}
