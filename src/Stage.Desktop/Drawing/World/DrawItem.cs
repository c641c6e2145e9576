using Stage.Core;
using Stage.Render;

namespace Stage.Desktop.Drawing.World;

/// <summary>One thing to draw with one material: a mesh renderer's material, a sprite or a particle system.</summary>
internal readonly record struct DrawItem(Component Source, Material? Material, int Queue, float Distance, int Order)
{
    /// <summary>Queues above this draw after the opaque ones, back to front.</summary>
    public const int LastOpaqueQueue = 2500;

    public bool IsTransparent => Queue > LastOpaqueQueue;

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
