/*
 * Parses OBJ text line by line into one indexed mesh. The v, vt and vn lines fill source lists;
 * face lines look elements up in them, turn each distinct corner into one output vertex and append
 * triangles. Each usemtl line closes the current index range and starts the next, and the last
 * range is closed after the loop. Malformed input stops the parse with a MeshFormatException,
 * mostly naming the line, which MeshFileLoader logs.
 */
using System.Globalization;
using System.Numerics;

namespace Stage.Desktop.Meshes;

/// <summary>
/// Reads Wavefront OBJ text: positions, texture coordinates, normals, polygon faces (split into fans) and
/// "usemtl" runs as sub-meshes. OBJ is right-handed like Raylib, so the result goes through
/// <see cref="SpaceConversion"/>. Counts are bounded because mesh files come from content packs.
/// </summary>
internal static class ObjParser
{
    /// <summary>
    /// 4,194,304, checked against output vertices, which are distinct corners and not v lines.
    /// </summary>
    public const int MaxVertices = 1 << 22;

    public static MeshData Parse(string name, TextReader reader)
    {
        var v = new List<Vector3>();
        var vt = new List<Vector2>();
        var vn = new List<Vector3>();
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        var ranges = new List<SubMeshRange>();
        // Maps a corner's zero-based (position, texture, normal) indices to its output vertex,
        // with -1 for an absent part. Corners that agree in all three share a vertex; a cube with
        // 8 positions and a normal per side gives 24 vertices.
        var corners = new Dictionary<(int, int, int), int>();
        var material = string.Empty;
        var rangeStart = 0;
        // Null until the first face corner decides for the whole file.
        bool? hasUv = null, hasNormal = null;
        var lineNo = 0;
        var face = new List<int>();

        while (reader.ReadLine() is { } raw)
        {
            lineNo++;
            var line = raw.AsSpan().Trim();
            if (line.IsEmpty || line[0] == '#')
            {
                continue;
            }

            var parts = line.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Keywords without a case, such as o, g or s, are ignored.
            switch (parts[0])
            {
                case "v":
                    v.Add(new Vector3(Num(parts, 1, lineNo), Num(parts, 2, lineNo), Num(parts, 3, lineNo)));
                    break;
                case "vt":
                    vt.Add(new Vector2(Num(parts, 1, lineNo), parts.Length > 2 ? Num(parts, 2, lineNo) : 0f));
                    break;
                case "vn":
                    vn.Add(new Vector3(Num(parts, 1, lineNo), Num(parts, 2, lineNo), Num(parts, 3, lineNo)));
                    break;
                case "usemtl":
                    // Closed before the name changes, so the triangles read so far keep the old
                    // material.
                    Close(ranges, ref rangeStart, indices.Count, material);
                    material = parts.Length > 1 ? parts[1] : string.Empty;
                    break;
                case "f":
                    if (parts.Length < 4)
                    {
                        throw new MeshFormatException($"line {lineNo}: a face needs at least three corners");
                    }

                    face.Clear();
                    for (var i = 1; i < parts.Length; i++)
                    {
                        // The counts are those read so far, so a face can't refer to an element
                        // defined further down.
                        var key = Corner(parts[i], v.Count, vt.Count, vn.Count, lineNo);
                        CheckSameLayout(ref hasUv, key.Item2 >= 0, lineNo);
                        CheckSameLayout(ref hasNormal, key.Item3 >= 0, lineNo);
                        if (!corners.TryGetValue(key, out var index))
                        {
                            if (positions.Count >= MaxVertices)
                            {
                                throw new MeshFormatException($"line {lineNo}: more than {MaxVertices} vertices");
                            }

                            index = positions.Count;
                            corners[key] = index;
                            positions.Add(SpaceConversion.ToEngine(v[key.Item1]));
                            if (key.Item2 >= 0)
                            {
                                // No FlipV here, unlike the glTF path: OBJ already has v = 0 at
                                // the bottom.
                                uvs.Add(vt[key.Item2]);
                            }

                            if (key.Item3 >= 0)
                            {
                                normals.Add(SpaceConversion.ToEngine(vn[key.Item3]));
                            }
                        }

                        face.Add(index);
                    }

                    // The fan turns around the first corner: a, b, c, d gives (a, b, c) and (a, c,
                    // d). It suits convex polygons.
                    for (var i = 1; i + 1 < face.Count; i++)
                    {
                        indices.Add(face[0]);
                        indices.Add(face[i]);
                        indices.Add(face[i + 1]);
                    }

                    break;
            }
        }

        // No usemtl follows the last run, so it is closed here; a file without usemtl gets one
        // range with an empty name.
        Close(ranges, ref rangeStart, indices.Count, material);
        if (indices.Count == 0)
        {
            throw new MeshFormatException("no faces");
        }

        var result = indices.ToArray();
        SpaceConversion.FlipWinding(result);
        return new MeshData(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), result, ranges.ToArray());
    }

    /// <summary>
    /// Adds a range for the indices from start to end, then moves start up to end. An empty run
    /// adds nothing, as when two usemtl lines follow each other. A material used again later gets a
    /// second range.
    /// </summary>
    private static void Close(List<SubMeshRange> ranges, ref int start, int end, string material)
    {
        if (end > start)
        {
            ranges.Add(new SubMeshRange(start, end - start, material));
        }

        start = end;
    }

    /// <summary>
    /// The first corner sets the value and later ones must match. This keeps the texture coordinate
    /// and normal lists either empty or exactly as long as the positions.
    /// </summary>
    private static void CheckSameLayout(ref bool? seen, bool has, int lineNo)
    {
        seen ??= has;
        if (seen != has)
        {
            throw new MeshFormatException($"line {lineNo}: faces mix corners with and without texture coordinates or normals");
        }
    }

    /// <summary>
    /// Splits "p", "p/t", "p//n" or "p/t/n" into zero-based indices: "7//3" gives (6, -1, 2). The
    /// position is required, as empty text fails in Ref.
    /// </summary>
    private static (int, int, int) Corner(string text, int nv, int nvt, int nvn, int lineNo)
    {
        var f = text.Split('/');
        if (f.Length > 3)
        {
            throw new MeshFormatException($"line {lineNo}: bad face corner '{text}'");
        }

        var p = Ref(f[0], nv, lineNo, text);
        var t = f.Length > 1 && f[1].Length > 0 ? Ref(f[1], nvt, lineNo, text) : -1;
        var n = f.Length > 2 && f[2].Length > 0 ? Ref(f[2], nvn, lineNo, text) : -1;
        return (p, t, n);
    }

    // OBJ counts from 1; negative numbers count back from the last element read so far.
    private static int Ref(string s, int count, int lineNo, string corner)
    {
        // Zero is refused because it names no element; text that overflows an int fails to parse
        // and is refused too.
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) || i == 0)
        {
            throw new MeshFormatException($"line {lineNo}: bad face corner '{corner}'");
        }

        // With 8 elements read, "8" and "-1" both give 7 and "-8" gives 0, while "9" and "-9" fall
        // outside and are refused.
        var index = i > 0 ? i - 1 : count + i;
        if (index < 0 || index >= count)
        {
            throw new MeshFormatException($"line {lineNo}: face corner '{corner}' refers to an element that is not defined");
        }

        return index;
    }

    /// <summary>
    /// Reads with the invariant culture, so "0.5" means the same under any system locale. A missing
    /// field, NaN or infinity is an error, which keeps non-finite values out of the mesh.
    /// </summary>
    private static float Num(string[] parts, int i, int lineNo)
    {
        if (i >= parts.Length || !float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x))
        {
            throw new MeshFormatException($"line {lineNo}: expected a number");
        }

        return x;
    }
}
