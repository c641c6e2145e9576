using System.Numerics;
using Stage.Core;
using Stage.Render;

namespace Stage.Desktop.Drawing.World;

/// <summary>One thing to draw with one material: a mesh renderer's material, a sprite or a particle system.</summary>
internal readonly record struct DrawItem(Component Source, Material? Material, int Queue, float Distance, int Order)
{
    /// <summary>Queues above this draw after the opaque ones, back to front.</summary>
    public const int LastOpaqueQueue = 2500;

    public bool IsTransparent => Queue > LastOpaqueQueue;

    /// <summary>The mesh drawn (a shared one for an untouched built-in shape); null for sprites and particles.</summary>
    public Mesh? Mesh { get; init; }

    /// <summary>The model matrix in Raylib space, for meshes.</summary>
    public Matrix4x4 World { get; init; }

    /// <summary>An opaque mesh draw whose order among its kind does not change the picture: opaque blend, depth written.</summary>
    public bool Reorderable { get; init; }

    /// <summary>A mirroring scale, drawn with the other face culled.</summary>
    public bool Mirrored { get; init; }

    /// <summary>The program it draws with, then per-frame numbers of its material and mesh: the sort key for state.</summary>
    public (uint Program, int Material, int Mesh) State { get; init; }

    /// <summary>True when both draw the same mesh with the same material and program, the same way.</summary>
    public bool SharesDraw(in DrawItem other) =>
        Reorderable && other.Reorderable && Queue == other.Queue && State == other.State && Mirrored == other.Mirrored &&
        ReferenceEquals(Material, other.Material) && ReferenceEquals(Mesh, other.Mesh);

    /// <summary>Reorderable draws of one queue by program, material and mesh, then near to far or scene order.</summary>
    public static int CompareState(DrawItem a, DrawItem b, bool nearFirst)
    {
        var c = a.State.CompareTo(b.State);
        if (c == 0)
        {
            c = a.Mirrored.CompareTo(b.Mirrored);
        }

        if (c == 0 && nearFirst)
        {
            c = a.Distance.CompareTo(b.Distance);
        }

        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    /// <summary>Opaque by queue, then transparent by queue and from far to near; ties keep scene order.</summary>
    public static int Compare(DrawItem a, DrawItem b)
    {
        if (a.IsTransparent != b.IsTransparent)
        {
            return a.IsTransparent ? 1 : -1;
        }

        var c = a.Queue.CompareTo(b.Queue);
        if (c != 0)
        {
            return c;
        }

        if (a.IsTransparent)
        {
            c = b.Distance.CompareTo(a.Distance);
            if (c != 0)
            {
                return c;
            }
        }

        return a.Order.CompareTo(b.Order);
    }
}
