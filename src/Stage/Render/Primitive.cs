using Stage.Core;
using Stage.Physics;

namespace Stage.Render;

/// <summary>Makes objects of the built-in shapes, ready to draw and to hit with a ray.</summary>
public static class Primitive
{
    /// <summary>
    /// A new object named after the shape, at the root of the active scene, with a mesh filter, a mesh renderer on
    /// the shared default material, and a collider that fits: a box for the cube, a sphere for the sphere, a flat box
    /// for the plane and the quad, and the cylinder's bounding box for the cylinder (there is no round collider).
    /// </summary>
    public static SceneObject Create(Engine engine, PrimitiveType type)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var obj = new SceneObject(engine, type.ToString());
        obj.AddComponent<MeshFilter>().Primitive = type;
        obj.AddComponent<MeshRenderer>().SharedMaterial = engine.Shaders.DefaultMaterial;
        var mesh = obj.GetComponent<MeshFilter>()!.Mesh!;
        if (type == PrimitiveType.Sphere)
        {
            obj.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        else
        {
            var box = obj.AddComponent<BoxCollider>();
            box.Center = mesh.Bounds.Center;
            box.Size = mesh.Bounds.Size;
        }

        return obj;
    }
}
