using System.Numerics;

namespace Stage.Ar.Street;

/// <summary>
/// The city of murals: an avenue along X (z from -<see cref="VirtualStreetSettings.AvenueWidth"/> to 0) with
/// streets running off it along +Z, side by side with a block of buildings between two of them. The murals fill the
/// streets in dataset order, <see cref="VirtualStreetSettings.MuralsPerStreet"/> a street, alternating left and
/// right wall so no two face each other; the first street is at x = 0, at the avenue's west end. Every target is
/// placed exactly once. Sight is the city's shape: a street is a straight channel, so from inside it the walker sees
/// its own walls only, and from the avenue a wall is seen through the street's mouth.
/// </summary>
internal sealed class CityLayout
{
    private const float StartGap = 3f;

    private readonly List<CityStreet> _streets = new();
    private readonly List<MuralPlacement> _murals = new();
    private readonly List<StreetWall> _walls = new();

    public CityLayout(IReadOnlyList<DatasetTarget> targets, VirtualStreetSettings settings)
    {
        Settings = settings;
        Half = settings.StreetWidth * 0.5f;
        var perStreet = Math.Max(1, settings.MuralsPerStreet);
        var count = Math.Max(1, (targets.Count + perStreet - 1) / perStreet);
        var top = 4f;
        for (var s = 0; s < count; s++)
        {
            var x = s * Spacing;
            var z = StartGap;
            var murals = new List<MuralPlacement>();
            for (var i = s * perStreet; i < Math.Min(targets.Count, (s + 1) * perStreet); i++)
            {
                var t = targets[i];
                var left = murals.Count % 2 == 0;
                var normal = left ? Vector3.UnitX : -Vector3.UnitX;
                var centre = new Vector3(x + (left ? -Half : Half), settings.MuralBase + (t.Height * 0.5f), z + (t.Width * 0.5f));
                murals.Add(new MuralPlacement(t, centre, Vector3.Cross(normal, Vector3.UnitY), Vector3.UnitY, normal, left) { Street = s });
                z += t.Width + settings.MuralGap;
                top = Math.Max(top, settings.MuralBase + t.Height + 2f);
            }

            // The last mural's gap is not wall: the street ends two start gaps past the last mural.
            var length = Math.Max(z - settings.MuralGap, StartGap) + (2f * StartGap);
            var street = new CityStreet(s, $"Street {s + 1}", x, length, murals);
            _streets.Add(street);
            _murals.AddRange(murals);
            _walls.Add(new StreetWall(new Vector3(x - Half, 0f, 0f), new Vector3(x - Half, 0f, length), top, Vector3.UnitX));
            _walls.Add(new StreetWall(new Vector3(x + Half, 0f, 0f), new Vector3(x + Half, 0f, length), top, -Vector3.UnitX));
        }

        WallTop = top;
    }

    public VirtualStreetSettings Settings { get; }

    public float Half { get; }

    /// <summary>From one street's centre line to the next.</summary>
    public float Spacing => Settings.StreetWidth + Settings.BlockWidth;

    public IReadOnlyList<CityStreet> Streets => _streets;

    /// <summary>Every mural, in dataset order.</summary>
    public IReadOnlyList<MuralPlacement> Murals => _murals;

    public IReadOnlyList<StreetWall> Walls => _walls;

    /// <summary>Height of the walls the murals hang on.</summary>
    public float WallTop { get; }

    /// <summary>The avenue's west and east ends (the outer walls of the first and last street).</summary>
    public (float West, float East) AvenueEnds => (-Half, _streets[^1].X + Half);

    /// <summary>The street whose channel holds the point (past the avenue, between its walls), or -1 on the avenue or outside.</summary>
    public int RegionOf(Vector3 p)
    {
        if (p.Z < 0f)
        {
            return -1;
        }

        var s = (int)MathF.Round(p.X / Spacing);
        return s >= 0 && s < _streets.Count && MathF.Abs(p.X - _streets[s].X) <= Half + 1e-3f ? s : -1;
    }

    /// <summary>
    /// True when the line from the eye to a point on a mural runs through open street: from the mural's own street,
    /// always; from the avenue, when the line enters that street through its mouth; from another street, never.
    /// </summary>
    public bool InSight(Vector3 eye, MuralPlacement mural, Vector3 point)
    {
        if (eye.Z >= 0f)
        {
            return RegionOf(eye) == mural.Street;
        }

        var x = _streets[mural.Street].X;
        if (point.Z <= 0f)
        {
            return true;
        }

        var t = -eye.Z / (point.Z - eye.Z);
        var at = eye.X + (t * (point.X - eye.X));
        return MathF.Abs(at - x) <= Half + 1e-3f;
    }

    /// <summary>The walkable point nearest to <paramref name="p"/>, keeping <paramref name="margin"/> from every wall.</summary>
    public Vector3 Clamp(Vector3 p, float margin)
    {
        var best = p;
        var bestDistance = float.MaxValue;
        foreach (var (min, max) in Areas(margin))
        {
            var q = new Vector3(Math.Clamp(p.X, min.X, max.X), p.Y, Math.Clamp(p.Z, min.Y, max.Y));
            var d = Vector3.DistanceSquared(p, q);
            if (d < bestDistance)
            {
                (best, bestDistance) = (q, d);
            }
        }

        return best;
    }

    /// <summary>
    /// A step from <paramref name="from"/> towards <paramref name="to"/>: taken whole when it lands in the open, else
    /// along the one axis that does (sliding along a wall), else not at all; so the walker turns corners and never
    /// walks through a building.
    /// </summary>
    public Vector3 Step(Vector3 from, Vector3 to, float margin)
    {
        foreach (var q in new[] { to, to with { Z = from.Z }, to with { X = from.X } })
        {
            if (Walkable(q, margin))
            {
                return q;
            }
        }

        return Walkable(from, margin) ? from : Clamp(from, margin);
    }

    public bool Walkable(Vector3 p, float margin)
    {
        foreach (var (min, max) in Areas(margin))
        {
            if (p.X >= min.X - 1e-4f && p.X <= max.X + 1e-4f && p.Z >= min.Y - 1e-4f && p.Z <= max.Y + 1e-4f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The open rectangles (x, z) the walker may stand in: the avenue, and each street down to the avenue.</summary>
    private IEnumerable<(Vector2 Min, Vector2 Max)> Areas(float margin)
    {
        var (west, east) = AvenueEnds;
        var south = -Settings.AvenueWidth + margin;
        yield return (new Vector2(west + margin, south), new Vector2(east - margin, -margin));
        foreach (var s in _streets)
        {
            yield return (new Vector2(s.X - Half + margin, south), new Vector2(s.X + Half - margin, s.Length - margin));
        }
    }
}
