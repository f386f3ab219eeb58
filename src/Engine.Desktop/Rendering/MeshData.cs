using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>
/// Triangles on the CPU, in the engine's left-handed local space: positions, normals, texture coordinates and indices
/// (three per triangle, wound clockwise seen from outside, as a left-handed mesh is).
/// </summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> TexCoords { get; } = new();
    public List<int> Indices { get; } = new();

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        TexCoords.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>A triangle given counter-clockwise seen from its front in a right-handed view (the natural way to
    /// write geometry); stored with the left-handed winding.</summary>
    public void AddTriangleCcw(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(c);
        Indices.Add(b);
    }

    // ---- primitives: unit sized, centred on the origin ----
    // cube: 1x1x1; sphere: diameter 1; cylinder: diameter 1, height 1; capsule: diameter 0.5, height 1 (a soldier
    // is a capsule scaled to its height); plane: 1x1 in X and Z, facing up (+Y).

    public static MeshData Primitive(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        // Tessellation kept modest: on a software renderer the cost of a crowd is its triangle count.
        PrimitiveShape.Sphere => Lathe(Profile.Sphere(0.5f, 12), 20),
        PrimitiveShape.Cylinder => Cylinder(0.5f, 1f, 20),
        PrimitiveShape.Capsule => Lathe(Profile.Capsule(0.25f, 1f, 5), 16),
        PrimitiveShape.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "no mesh for this shape"),
    };

    private static MeshData Cube()
    {
        var m = new MeshData();
        // Each face: its normal and two in-plane axes u, v with u × v = normal in right-handed terms.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            int a = m.AddVertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            int b = m.AddVertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            int d = m.AddVertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            int e = m.AddVertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            // a→b→d→e is counter-clockwise seen from outside when u × v = n.
            m.AddTriangleCcw(a, b, d);
            m.AddTriangleCcw(a, d, e);
        }
        return m;
    }

    private static MeshData Plane()
    {
        var m = new MeshData();
        var n = Vector3.UnitY;
        int a = m.AddVertex(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 0));
        int b = m.AddVertex(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 0));
        int c = m.AddVertex(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 1));
        int d = m.AddVertex(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 1));
        m.AddTriangleCcw(a, b, c);
        m.AddTriangleCcw(a, c, d);
        return m;
    }

    private static MeshData Cylinder(float radius, float height, int slices)
    {
        var m = new MeshData();
        float h = height / 2f;
        // Side.
        for (int i = 0; i <= slices; i++)
        {
            float t = i / (float)slices;
            float a = t * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            m.AddVertex(dir * radius + new Vector3(0, -h, 0), dir, new Vector2(t, 1));
            m.AddVertex(dir * radius + new Vector3(0, h, 0), dir, new Vector2(t, 0));
        }
        for (int i = 0; i < slices; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            // The angle runs from +Z toward +X: bottom, next bottom, next top faces outward.
            m.AddTriangleCcw(b0, b1, t1);
            m.AddTriangleCcw(b0, t1, t0);
        }
        // Caps.
        foreach (float y in new[] { h, -h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int center = m.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = m.Positions.Count;
            for (int i = 0; i <= slices; i++)
            {
                float a = i / (float)slices * MathF.Tau;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                m.AddVertex(dir * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + dir.X * 0.5f, 0.5f - dir.Z * 0.5f));
            }
            for (int i = 0; i < slices; i++)
            {
                if (y > 0) m.AddTriangleCcw(center, first + i, first + i + 1);
                else m.AddTriangleCcw(center, first + i + 1, first + i);
            }
        }
        return m;
    }

    /// <summary>A profile (radius, height, normal in the radial plane) turned about the Y axis.</summary>
    private static MeshData Lathe(List<(float R, float Y, Vector2 N)> profile, int slices)
    {
        var m = new MeshData();
        int rings = profile.Count;
        for (int j = 0; j < rings; j++)
        {
            var (r, y, n) = profile[j];
            for (int i = 0; i <= slices; i++)
            {
                float t = i / (float)slices;
                float a = t * MathF.Tau;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var normal = Vector3.Normalize(dir * n.X + new Vector3(0, n.Y, 0));
                m.AddVertex(dir * r + new Vector3(0, y, 0), normal, new Vector2(t, j / (float)(rings - 1)));
            }
        }
        int row = slices + 1;
        // The profile runs from top to bottom.
        for (int j = 0; j < rings - 1; j++)
        {
            for (int i = 0; i < slices; i++)
            {
                int t0 = j * row + i, t1 = t0 + 1, b0 = t0 + row, b1 = b0 + 1;
                // At a pole one of the two triangles has no area and is left out.
                if (profile[j + 1].R > 1e-6f) m.AddTriangleCcw(b0, b1, t1);
                if (profile[j].R > 1e-6f) m.AddTriangleCcw(b0, t1, t0);
            }
        }
        return m;
    }

    private static class Profile
    {
        public static List<(float, float, Vector2)> Sphere(float radius, int rings)
        {
            var p = new List<(float, float, Vector2)>();
            for (int j = 0; j <= rings; j++)
            {
                float phi = MathF.PI * j / rings; // 0 at the top
                var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
                p.Add((radius * n.X, radius * n.Y, n));
            }
            return p;
        }

        public static List<(float, float, Vector2)> Capsule(float radius, float height, int capRings)
        {
            var p = new List<(float, float, Vector2)>();
            float straight = MathF.Max(0, height / 2f - radius);
            for (int j = 0; j <= capRings; j++)
            {
                float phi = MathF.PI / 2f * j / capRings;
                var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
                p.Add((radius * n.X, straight + radius * n.Y, n));
            }
            for (int j = 0; j <= capRings; j++)
            {
                float phi = MathF.PI / 2f + MathF.PI / 2f * j / capRings;
                var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
                p.Add((radius * n.X, -straight + radius * n.Y, n));
            }
            return p;
        }
    }

    // ---- Wavefront OBJ ----

    /// <summary>
    /// Reads an OBJ file: "v", "vt", "vn" and "f" lines (polygons become fans; negative indices count from the end;
    /// faces without normals get flat ones); other lines are ignored. OBJ files are right-handed, as modelling tools
    /// write them: X is mirrored into the engine's left-handed space, so a model looks as it did in the tool.
    /// </summary>
    public static MeshData ReadObj(string text, string fileName)
    {
        var v = new List<Vector3>();
        var vt = new List<Vector2>();
        var vn = new List<Vector3>();
        var m = new MeshData();
        var seen = new Dictionary<(int, int, int), int>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    var p = Floats(parts, 3, fileName, lineNo);
                    v.Add(new Vector3(-p[0], p[1], p[2]));
                    break;
                case "vt":
                    var t = Floats(parts, 2, fileName, lineNo);
                    vt.Add(new Vector2(t[0], 1f - t[1]));
                    break;
                case "vn":
                    var n = Floats(parts, 3, fileName, lineNo);
                    vn.Add(new Vector3(-n[0], n[1], n[2]));
                    break;
                case "f":
                    if (parts.Length < 4) throw new FormatException($"{fileName}:{lineNo}: a face needs at least 3 corners");
                    var corners = new (int V, int T, int N)[parts.Length - 1];
                    for (int i = 1; i < parts.Length; i++) corners[i - 1] = Corner(parts[i], v.Count, vt.Count, vn.Count, fileName, lineNo);
                    for (int i = 1; i + 1 < corners.Length; i++)
                    {
                        var tri = new[] { corners[0], corners[i], corners[i + 1] };
                        Vector3 flat = Vector3.Zero;
                        if (tri.Any(c => c.N < 0))
                        {
                            // Written counter-clockwise in the file's right-handed space; X is mirrored now, so the
                            // front is the side the reversed cross product faces.
                            var e1 = v[tri[1].V] - v[tri[0].V];
                            var e2 = v[tri[2].V] - v[tri[0].V];
                            var cross = Vector3.Cross(e2, e1);
                            flat = cross.LengthSquared() > 1e-20f ? Vector3.Normalize(cross) : Vector3.UnitY;
                        }
                        var idx = new int[3];
                        for (int k = 0; k < 3; k++)
                        {
                            var c = tri[k];
                            var key = c.N < 0 ? (c.V, c.T, -1 - m.Positions.Count) : (c.V, c.T, c.N);
                            if (c.N >= 0 && seen.TryGetValue(key, out var existing)) { idx[k] = existing; continue; }
                            idx[k] = m.AddVertex(v[c.V], c.N >= 0 ? vn[c.N] : flat, c.T >= 0 ? vt[c.T] : Vector2.Zero);
                            if (c.N >= 0) seen[key] = idx[k];
                        }
                        // The mirror turned the file's counter-clockwise into the left-handed clockwise already.
                        m.Indices.Add(idx[0]);
                        m.Indices.Add(idx[1]);
                        m.Indices.Add(idx[2]);
                    }
                    break;
            }
        }
        if (m.Indices.Count == 0) throw new FormatException($"{fileName}: no faces");
        return m;
    }

    private static float[] Floats(string[] parts, int count, string file, int line)
    {
        if (parts.Length < count + 1) throw new FormatException($"{file}:{line}: '{parts[0]}' needs {count} numbers");
        var f = new float[count];
        for (int i = 0; i < count; i++)
            if (!float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]))
                throw new FormatException($"{file}:{line}: '{parts[i + 1]}' is not a number");
        return f;
    }

    private static (int, int, int) Corner(string text, int nv, int nt, int nn, string file, int line)
    {
        var s = text.Split('/');
        int Index(int i, int count, bool required)
        {
            if (i >= s.Length || s[i].Length == 0)
                return required ? throw new FormatException($"{file}:{line}: face corner '{text}' has no vertex") : -1;
            if (!int.TryParse(s[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) || k == 0)
                throw new FormatException($"{file}:{line}: bad index in face corner '{text}'");
            int r = k > 0 ? k - 1 : count + k;
            if (r < 0 || r >= count) throw new FormatException($"{file}:{line}: index {k} in '{text}' is out of range");
            return r;
        }
        return (Index(0, nv, true), Index(1, nt, false), Index(2, nn, false));
    }
}
