/*
 * Parses OBJ text in a single pass and passes the result to BuildMesh and NewNode, still
 * right-handed because BuildMesh does the mirroring. Attribute lines fill v, vt and vn, and each
 * face line resolves its corners against the counts read so far, so a face can only use attributes
 * that stand above it. Other line kinds and lines with too few parts are skipped, while a
 * malformed number or an index out of range throws FormatException.
 */
using System.Globalization;

namespace Engine;

internal static partial class ModelImporter
{
    /// <summary>Reads "v", "vt", "vn" and "f" lines (polygons as fans, negative indices relative); one mesh, one object.</summary>
    private static Object[] ImportObj(AssetSource source)
    {
        var v = new List<Vector3>();
        var vt = new List<Vector2>();
        var vn = new List<Vector3>();
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        // Maps resolved (position, uv, normal) indices to an output vertex. Corners share a vertex
        // only when all three match, so a cube with 8 positions and 6 face normals yields 24
        // vertices.
        var corners = new Dictionary<(int, int, int), int>();
        int lineNumber = 0;
        foreach (var raw in source.Text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#'))
            {
                continue;
            }

            switch (parts[0])
            {
                case "v" when parts.Length >= 4:
                    v.Add(new Vector3(Num(parts[1]), Num(parts[2]), Num(parts[3])));
                    break;
                case "vt" when parts.Length >= 3:
                    vt.Add(new Vector2(Num(parts[1]), Num(parts[2])));
                    break;
                case "vn" when parts.Length >= 4:
                    vn.Add(new Vector3(Num(parts[1]), Num(parts[2]), Num(parts[3])));
                    break;
                case "f" when parts.Length >= 4:
                    var face = parts.Skip(1).Select(c => Corner(c, v.Count, vt.Count, vn.Count, lineNumber)).ToArray();
                    var ids = face.Select(c =>
                    {
                        if (!corners.TryGetValue(c, out int id))
                        {
                            id = positions.Count;
                            corners[c] = id;
                            positions.Add(v[c.Item1]);
                            // The zero placeholders keep uvs and normals parallel to positions,
                            // which one id indexes in all three lists.
                            uvs.Add(c.Item2 >= 0 ? vt[c.Item2] : Vector2.zero);
                            normals.Add(c.Item3 >= 0 ? vn[c.Item3] : Vector3.zero);
                        }

                        return id;
                    }).ToArray();
                    // A quad with ids 4, 5, 6, 7 gives triangles 4, 5, 6 and 4, 6, 7.
                    for (int i = 1; i + 1 < ids.Length; i++)
                    {
                        triangles.AddRange([ids[0], ids[i], ids[i + 1]]);
                    }

                    break;
            }
        }

        // One corner without a normal discards them all, since the list then holds placeholders;
        // BuildMesh recalculates normals when it gets null.
        bool hasNormals = corners.Keys.All(c => c.Item3 >= 0);
        bool hasUvs = corners.Keys.All(c => c.Item2 >= 0);
        var mesh = BuildMesh(source.Name, positions, hasNormals ? normals : null, hasUvs ? uvs : null, null, triangles);
        var root = NewNode(source.Name, null, mesh, null);
        return [root, mesh];
    }

    /// <summary>
    /// An absent or empty uv or normal becomes -1: "3//2" gives (2, -1, 1).
    /// </summary>
    private static (int, int, int) Corner(string text, int vCount, int vtCount, int vnCount, int line)
    {
        var p = text.Split('/');
        int Index(int i, int count, bool required)
        {
            if (i >= p.Length || p[i].Length == 0)
            {
                return required ? throw new FormatException($"line {line}: a face corner has no position") : -1;
            }

            int n = int.Parse(p[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            // With 8 entries read, both 8 and -1 give index 7; 0 gives -1 and is rejected below.
            int index = n < 0 ? count + n : n - 1;
            return index >= 0 && index < count ? index : throw new FormatException($"line {line}: index {n} is out of range");
        }

        return (Index(0, vCount, true), Index(1, vtCount, false), Index(2, vnCount, false));
    }

    private static float Num(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
