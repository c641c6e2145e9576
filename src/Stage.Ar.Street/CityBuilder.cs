using System.Numerics;
using Stage.Core;

namespace Stage.Ar.Street;

/// <summary>
/// The city's plain boxes: roads and pavements, building fronts of varied width, height and colour a little behind
/// the wall the murals hang on, with windows and doors that keep clear of the murals. Each street's boxes go to its
/// own groups ("Street N/Windows"), the avenue's to "Avenue/...", so a far street can be left out as a whole.
/// </summary>
internal sealed class CityBuilder
{
    public const string AvenuePart = "Avenue";

    public const float FacadeDepth = 6f;
    public const float WallSetBack = 0.02f;

    private static readonly Color[] FacadeColours =
    [
        new(0.78f, 0.55f, 0.42f), new(0.86f, 0.80f, 0.66f), new(0.55f, 0.62f, 0.70f), new(0.70f, 0.42f, 0.38f),
        new(0.88f, 0.86f, 0.80f), new(0.60f, 0.66f, 0.52f), new(0.82f, 0.68f, 0.45f), new(0.50f, 0.48f, 0.55f),
    ];

    private static readonly Color Road = new(0.24f, 0.25f, 0.27f);
    private static readonly Color Kerb = new(0.62f, 0.61f, 0.58f);
    private static readonly Color Line = new(0.85f, 0.82f, 0.55f);
    private static readonly Color Glass = new(0.16f, 0.22f, 0.30f);
    private static readonly Color Frame = new(0.93f, 0.93f, 0.90f);
    private static readonly Color DoorColour = new(0.30f, 0.18f, 0.12f);

    private readonly StreetGeometry _geometry;
    private readonly CityLayout _city;
    private int _building;

    public CityBuilder(StreetGeometry geometry, CityLayout city)
    {
        _geometry = geometry;
        _city = city;
    }

    public static string Group(string part, string name) => part + "/" + name;

    public void Build()
    {
        var half = _city.Half;
        var aw = _city.Settings.AvenueWidth;
        var (west, east) = _city.AvenueEnds;
        var streets = _city.Streets;

        // The avenue: its road, pavements along its south side and its two ends, its far fronts.
        var avenue = AvenuePart;
        Box(avenue, VirtualStreetScene.GroundGroup, new Vector3((west + east) * 0.5f, -0.05f, -aw * 0.5f), new Vector3(east - west + 2f, 0.1f, aw + 1f), Road);
        Box(avenue, VirtualStreetScene.GroundGroup, new Vector3((west + east) * 0.5f, 0.002f, -aw * 0.5f), new Vector3(east - west, 0.01f, 0.12f), Line);
        Box(avenue, VirtualStreetScene.GroundGroup, new Vector3((west + east) * 0.5f, 0.06f, -aw + 1f), new Vector3(east - west, 0.12f, 2f), Kerb);
        Facade(avenue, new Vector3(west, 0f, -aw), Vector3.UnitX, east - west, Vector3.UnitZ, []);
        foreach (var (x, side) in new[] { (west, 1f), (east, -1f) })
        {
            Box(avenue, VirtualStreetScene.GroundGroup, new Vector3(x + (side * 1f), 0.06f, -aw * 0.5f), new Vector3(2f, 0.12f, aw), Kerb);
        }

        Facade(avenue, new Vector3(west, 0f, -aw), Vector3.UnitZ, aw, Vector3.UnitX, []);
        Facade(avenue, new Vector3(east, 0f, -aw), Vector3.UnitZ, aw, -Vector3.UnitX, []);

        for (var i = 0; i < streets.Count; i++)
        {
            var s = streets[i];
            var part = s.Name;
            var midZ = s.Length * 0.5f;
            Box(part, VirtualStreetScene.GroundGroup, new Vector3(s.X, -0.05f, midZ + 0.25f), new Vector3(_city.Settings.StreetWidth + 2f, 0.1f, s.Length + 0.5f), Road);
            Box(part, VirtualStreetScene.GroundGroup, new Vector3(s.X, 0.002f, midZ), new Vector3(0.12f, 0.01f, s.Length), Line);
            foreach (var side in new[] { -1f, 1f })
            {
                Box(part, VirtualStreetScene.GroundGroup, new Vector3(s.X + (side * (half - 1f)), 0.06f, midZ), new Vector3(2f, 0.12f, s.Length), Kerb);
            }

            // The walls: the first street's west wall and the last one's east wall run on along the avenue's ends.
            foreach (var left in new[] { true, false })
            {
                var x = s.X + (left ? -half : half);
                var murals = s.Murals.Where(m => m.OnLeftWall == left).ToList();
                Facade(part, new Vector3(x, 0f, 0f), Vector3.UnitZ, s.Length, left ? Vector3.UnitX : -Vector3.UnitX, murals);
            }

            Facade(part, new Vector3(s.X - half, 0f, s.Length), Vector3.UnitX, _city.Settings.StreetWidth, -Vector3.UnitZ, []);

            // The block between this street and the next, seen from the avenue.
            if (i + 1 < streets.Count)
            {
                var from = s.X + half;
                var to = streets[i + 1].X - half;
                Facade(avenue, new Vector3(from, 0f, 0f), Vector3.UnitX, to - from, -Vector3.UnitZ, []);
                Box(avenue, VirtualStreetScene.GroundGroup, new Vector3((from + to) * 0.5f, 0.06f, -1f), new Vector3(to - from, 0.12f, 2f), Kerb);
            }
        }
    }

    private void Box(string part, string group, Vector3 centre, Vector3 size, Color colour) => _geometry.Add(Group(part, group), centre, size, colour);

    /// <summary>
    /// Buildings along one wall: from <paramref name="origin"/> along <paramref name="along"/> for
    /// <paramref name="length"/>, their fronts facing <paramref name="inward"/> (into the street).
    /// </summary>
    private void Facade(string part, Vector3 origin, Vector3 along, float length, Vector3 inward, IReadOnlyList<MuralPlacement> murals)
    {
        var across = Abs(along);
        var deep = Abs(inward);
        var s = 0f;
        while (s < length - 0.5f)
        {
            var i = _building++;
            var width = Math.Min(5f + (Hash(i, 1) * 5f), length - s);
            if (length - s - width < 2f)
            {
                width = length - s;
            }

            var height = Math.Max(_city.WallTop, 7f) + (Hash(i, 2) * 8f);
            var colour = FacadeColours[(int)(Hash(i, 3) * FacadeColours.Length) % FacadeColours.Length];
            var at = origin + (along * (s + (width * 0.5f)));
            Box(part, VirtualStreetScene.FrontsGroup, at - (inward * (WallSetBack + (FacadeDepth * 0.5f))) + (Vector3.UnitY * (height * 0.5f)), (across * (width - 0.15f)) + (deep * FacadeDepth) + (Vector3.UnitY * height), colour);
            Box(part, VirtualStreetScene.FrontsGroup, at - (inward * (WallSetBack - 0.1f)) + (Vector3.UnitY * (height - 0.3f)), (across * (width - 0.15f)) + (deep * 0.3f) + (Vector3.UnitY * 0.25f), Shade(colour, 0.8f));
            Windows(part, origin, along, inward, s, width, height, i, murals);
            s += width;
        }
    }

    private void Windows(string part, Vector3 origin, Vector3 along, Vector3 inward, float s0, float width, float height, int building, IReadOnlyList<MuralPlacement> murals)
    {
        var across = Abs(along);
        var deep = Abs(inward);
        var face = origin - (inward * (WallSetBack - 0.01f));
        var columns = Math.Max(1, (int)(width / 1.8f));
        var spacing = width / columns;
        for (var floor = 0; ; floor++)
        {
            var y = 1.3f + (floor * 3f);
            if (y + 2.2f > height - 0.6f)
            {
                break;
            }

            for (var c = 0; c < columns; c++)
            {
                var sc = s0 + ((c + 0.5f) * spacing);
                var door = floor == 0 && c == (building % columns);
                var size = door ? new Vector2(1.1f, 2.3f) : new Vector2(Math.Min(1.1f, spacing * 0.6f), 1.5f);
                var yc = door ? 1.15f : y + 0.75f;
                if (Covers(origin, along, sc, yc, size, murals))
                {
                    continue;
                }

                var group = door ? VirtualStreetScene.DoorsGroup : VirtualStreetScene.WindowsGroup;
                var centre = face + (along * sc) + (Vector3.UnitY * yc);
                Box(part, group, centre, (deep * 0.03f) + (Vector3.UnitY * (size.Y + 0.16f)) + (across * (size.X + 0.16f)), Frame);
                Box(part, group, centre + (inward * 0.01f), (deep * 0.03f) + (Vector3.UnitY * size.Y) + (across * size.X), door ? DoorColour : Shade(Glass, 0.8f + (Hash((building * 31) + c, floor) * 0.5f)));
            }
        }
    }

    /// <summary>True when a window at this place of the wall would overlap one of its murals (with a margin round it).</summary>
    private static bool Covers(Vector3 origin, Vector3 along, float s, float y, Vector2 size, IReadOnlyList<MuralPlacement> murals)
    {
        foreach (var m in murals)
        {
            var ds = MathF.Abs(s - Vector3.Dot(m.Centre - origin, along));
            var dy = MathF.Abs(y - m.Centre.Y);
            if (ds < ((m.Width + size.X) * 0.5f) + 0.4f && dy < ((m.Height + size.Y) * 0.5f) + 0.4f)
            {
                return true;
            }
        }

        return false;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static Color Shade(Color c, float f) => new(Math.Min(1f, c.r * f), Math.Min(1f, c.g * f), Math.Min(1f, c.b * f), 1f);

    /// <summary>A fixed pseudo-random number in [0, 1) for a pair of integers, so the city looks the same every run.</summary>
    private static float Hash(int a, int b)
    {
        var h = (uint)((a * 73856093) ^ (b * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
