namespace Stage.Ar.Vision;

/// <summary>Choosing a level's corners cell by cell, and their orientation.</summary>
internal sealed partial class GridKeypoints
{
    private const int HalfPatch = 15;
    private static readonly int[] Umax = CircleRows();

    private int[] _order = [];
    private float[] _keys = [];
    private bool[] _taken = [];
    private int[] _cells = [];

    /// <summary>
    /// Of the n corners in _inside, at most max into _chosen: up to an equal share per cell, strongest first, then
    /// the strongest left. Gives how many.
    /// </summary>
    private int Spread(int n, int width, int height, int max, int grid)
    {
        WorkingArrays.Grow(ref _order, n);
        WorkingArrays.Grow(ref _keys, n);
        WorkingArrays.Grow(ref _taken, n);
        WorkingArrays.Grow(ref _chosen, Math.Min(max, n));
        if (_cells.Length < grid * grid)
        {
            _cells = new int[grid * grid];
        }

        for (var i = 0; i < n; i++)
        {
            _order[i] = i;
            _keys[i] = -_inside[i].Response;
            _taken[i] = false;
        }

        Array.Sort(_keys, _order, 0, n);
        Array.Clear(_cells, 0, grid * grid);
        var perCell = Math.Max(1, (int)Math.Ceiling(max / (double)(grid * grid)));
        var chosen = 0;
        for (var j = 0; j < n && chosen < max; j++)
        {
            var k = _inside[_order[j]];
            var cell = (Math.Min(grid - 1, (int)(k.Pt.Y * grid / height)) * grid) + Math.Min(grid - 1, (int)(k.Pt.X * grid / width));
            if (_cells[cell] < perCell)
            {
                _cells[cell]++;
                _taken[_order[j]] = true;
                _chosen[chosen++] = k;
            }
        }

        for (var j = 0; j < n && chosen < max; j++)
        {
            if (!_taken[_order[j]])
            {
                _chosen[chosen++] = _inside[_order[j]];
            }
        }

        return chosen;
    }

    /// <summary>The direction, in degrees, from the corner to its patch's intensity centroid (ORB's orientation).</summary>
    private static unsafe float Angle(byte* image, int stride, int x, int y)
    {
        int m01 = 0, m10 = 0;
        var centre = image + (y * (long)stride) + x;
        for (var u = -HalfPatch; u <= HalfPatch; u++)
        {
            m10 += u * centre[u];
        }

        for (var v = 1; v <= HalfPatch; v++)
        {
            var sum = 0;
            var d = Umax[v];
            byte* below = centre + (v * (long)stride), above = centre - (v * (long)stride);
            for (var u = -d; u <= d; u++)
            {
                int plus = below[u], minus = above[u];
                sum += plus - minus;
                m10 += u * (plus + minus);
            }

            m01 += v * sum;
        }

        var angle = (float)(Math.Atan2(m01, m10) * 180 / Math.PI);
        return angle < 0 ? angle + 360 : angle;
    }

    /// <summary>Half-widths of the circular patch's rows, symmetric in both axes as ORB's are.</summary>
    private static int[] CircleRows()
    {
        var umax = new int[HalfPatch + 2];
        var vmax = (int)Math.Floor((HalfPatch * Math.Sqrt(2) / 2) + 1);
        var vmin = (int)Math.Ceiling(HalfPatch * Math.Sqrt(2) / 2);
        for (var v = 0; v <= vmax; v++)
        {
            umax[v] = (int)Math.Round(Math.Sqrt((HalfPatch * HalfPatch) - (v * v)));
        }

        for (int v = HalfPatch, v0 = 0; v >= vmin; v--)
        {
            while (umax[v0] == umax[v0 + 1])
            {
                v0++;
            }

            umax[v] = v0;
            v0++;
        }

        return umax;
    }
}
