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

    /// <summary>A colour per vertex (merged parts keep each part's colour here), or null: white.</summary>
    public List<Vector4>? Colors { get; set; }

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        TexCoords.Add(uv);
        Colors?.Add(Vector4.One);
        return Positions.Count - 1;
    }

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Vector4 color)
    {
        int v = AddVertex(p, n, uv);
        if (Colors is not null) Colors[v] = color;
        return v;
    }

    /// <summary>A triangle given counter-clockwise seen from its front in a right-handed view (the natural way to
    /// write geometry); stored with the left-handed winding.</summary>
    public void AddTriangleCcw(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(c);
        Indices.Add(b);
    }

    // ---- coarser versions (levels of detail) ----

    /// <summary>The same triangles lit as hard-edged: each corner takes its triangle's own normal, turned the way the
    /// corners' normals point (the upload shares corners again where the flat stages allow).</summary>
    public MeshData Faceted()
    {
        var result = new MeshData { Colors = Colors is null ? null : new List<Vector4>() };
        for (int t = 0; t < TriangleCount; t++)
        {
            int a = Indices[t * 3], b = Indices[t * 3 + 1], c = Indices[t * 3 + 2];
            var corners = Normals[a] + Normals[b] + Normals[c];
            var n = Vector3.Cross(Positions[c] - Positions[a], Positions[b] - Positions[a]);
            if (Vector3.Dot(n, corners) < 0) n = -n;
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : corners.LengthSquared() > 1e-20f ? Vector3.Normalize(corners) : Vector3.UnitY;
            foreach (int k in (ReadOnlySpan<int>)[a, b, c])
                result.Indices.Add(result.AddVertex(Positions[k], n, TexCoords[k], Colors?[k] ?? Vector4.One));
        }
        return result;
    }

    /// <summary>
    /// A coarser copy by vertex clustering: the mesh's box is cut into cubes, <paramref name="cellsPerAxis"/> along its
    /// longest side, and the vertices of each cube merge into the one farthest from the centre (so the outline does not
    /// shrink and the copy never reaches outside the original's box). Hard edges stay: vertices merge only with those
    /// whose normals point the same main way. Triangles that collapse, repeat or turn over in the merge are left out.
    /// </summary>
    public MeshData Simplified(int cellsPerAxis)
    {
        cellsPerAxis = Math.Max(1, cellsPerAxis);
        var result = new MeshData { Colors = Colors is null ? null : new List<Vector4>() };
        if (Positions.Count == 0) return result;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        float cell = MathF.Max(MathF.Max(size.X, size.Y), size.Z) / cellsPerAxis;
        if (cell <= 0) cell = 1;
        var center = (min + max) / 2;
        int Cells(float extent) => Math.Max(1, (int)MathF.Ceiling(extent / cell - 1e-4f));
        int nx = Cells(size.X), ny = Cells(size.Y), nz = Cells(size.Z);
        int CellOf(Vector3 p)
        {
            int x = Math.Clamp((int)((p.X - min.X) / cell), 0, nx - 1);
            int y = Math.Clamp((int)((p.Y - min.Y) / cell), 0, ny - 1);
            int z = Math.Clamp((int)((p.Z - min.Z) / cell), 0, nz - 1);
            return (z * ny + y) * nx + x;
        }

        // Each cell's position: its vertex farthest from the centre (the first such on a tie, for a stable result). Per
        // colour: merged parts (hair over a head) keep their own surfaces rather than meeting at one point and fighting.
        var cellOf = new int[Positions.Count];
        var farthest = new Dictionary<(int, Vector4), int>();
        for (int i = 0; i < Positions.Count; i++)
        {
            int c = CellOf(Positions[i]);
            cellOf[i] = c;
            var at = (c, Colors?[i] ?? Vector4.One);
            if (!farthest.TryGetValue(at, out var best)
                || Vector3.DistanceSquared(Positions[i], center) > Vector3.DistanceSquared(Positions[best], center))
                farthest[at] = i;
        }

        // Each (cell, main direction of the normal, colour) becomes one vertex: the averaged normal, the texture
        // coordinates of the vertex nearest the cell's position (averaging across a texture seam would smear it).
        var merged = new Dictionary<(int Cell, int Facing, Vector4 Color), int>();
        var sums = new List<Vector3>();
        var uvFrom = new List<int>();
        var remap = new int[Positions.Count];
        for (int i = 0; i < Positions.Count; i++)
        {
            var color = Colors?[i] ?? Vector4.One;
            var key = (cellOf[i], MainDirection(Normals[i]), color);
            var at = Positions[farthest[(cellOf[i], color)]];
            if (!merged.TryGetValue(key, out var v))
            {
                v = result.AddVertex(at, Vector3.Zero, TexCoords[i], color);
                merged[key] = v;
                sums.Add(Vector3.Zero);
                uvFrom.Add(i);
            }
            sums[v] += Normals[i];
            if (Vector3.DistanceSquared(Positions[i], at) < Vector3.DistanceSquared(Positions[uvFrom[v]], at))
            {
                uvFrom[v] = i;
                result.TexCoords[v] = TexCoords[i];
            }
            remap[i] = v;
        }
        for (int v = 0; v < result.Positions.Count; v++)
            result.Normals[v] = sums[v].LengthSquared() > 1e-20f ? Vector3.Normalize(sums[v]) : Vector3.UnitY;

        var kept = new HashSet<(int, int, int)>();
        float minArea = cell * cell * 1e-6f;
        for (int t = 0; t < TriangleCount; t++)
        {
            int a = remap[Indices[t * 3]], b = remap[Indices[t * 3 + 1]], c = remap[Indices[t * 3 + 2]];
            var pa = result.Positions[a];
            var front = Vector3.Cross(result.Positions[c] - pa, result.Positions[b] - pa);
            if (front.Length() * 0.5f <= minArea) continue; // collapsed to a line or a point
            var oa = Positions[Indices[t * 3]];
            var before = Vector3.Cross(Positions[Indices[t * 3 + 2]] - oa, Positions[Indices[t * 3 + 1]] - oa);
            if (Vector3.Dot(front, before) <= 0) continue; // turned over by the merge
            var n = result.Normals[a] + result.Normals[b] + result.Normals[c];
            if (Vector3.Dot(front, n) <= 0) continue; // would show its back where the normals say front
            // The same corners, in any rotation of the same winding, make the same triangle.
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!kept.Add(key)) continue;
            result.Indices.Add(a);
            result.Indices.Add(b);
            result.Indices.Add(c);
        }
        return result.Compacted();
    }

    private static int MainDirection(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0 ? 0 : 1;
        if (a.Y >= a.Z) return n.Y >= 0 ? 2 : 3;
        return n.Z >= 0 ? 4 : 5;
    }

    /// <summary>This mesh without the vertices no triangle uses.</summary>
    private MeshData Compacted()
    {
        var used = new int[Positions.Count];
        Array.Fill(used, -1);
        var m = new MeshData { Colors = Colors is null ? null : new List<Vector4>() };
        foreach (var i in Indices)
        {
            if (used[i] < 0) used[i] = m.AddVertex(Positions[i], Normals[i], TexCoords[i], Colors?[i] ?? Vector4.One);
            m.Indices.Add(used[i]);
        }
        return m;
    }

    // ---- corners shared on hard-edged meshes ----

    /// <summary>
    /// The same triangles with corners that share a place (and texture coordinate, and part) made one vertex, for a
    /// mesh drawn with its normal and colour handed on flat (see MeshShaders): there a triangle takes them from its
    /// last corner alone (the provoking vertex), so each triangle is turned, keeping its winding, to end on a corner
    /// that carries its own normal and colour, and a place gets a second vertex only where its triangles cannot all be
    /// served that way. A box is 8 to 14 vertices instead of 24: on a software renderer the vertex stage runs once per
    /// vertex of every instance. Each triangle's last corner has the normal and colour of the triangle's corners here.
    /// </summary>
    /// <param name="parts">The part of each vertex (units drawn whole), or null; <paramref name="weldedParts"/> is then
    /// the part of each new vertex.</param>
    public MeshData WeldedFlat(IReadOnlyList<int>? parts, out List<int>? weldedParts)
    {
        var result = new MeshData { Colors = Colors is null ? null : new List<Vector4>() };
        var partOfNew = parts is null ? null : new List<int>();
        weldedParts = partOfNew;
        // Vertices by place; each vertex's normal and colour are free until a triangle ending on it sets them.
        var byPlace = new Dictionary<(Vector3, Vector2, int), int>();
        var nextSame = new List<int>();
        var set = new List<bool>();
        Span<int> corner = stackalloc int[3];
        Span<int> first = stackalloc int[3];
        for (int t = 0; t < TriangleCount; t++)
        {
            for (int k = 0; k < 3; k++) corner[k] = Indices[t * 3 + k];
            var normal = Normals[corner[2]];
            var color = Colors?[corner[2]] ?? Vector4.One;
            for (int k = 0; k < 3; k++)
            {
                int i = corner[k];
                first[k] = byPlace.TryGetValue((Positions[i], TexCoords[i], parts?[i] ?? 0), out int v) ? v : -1;
            }
            // The corner to end on: one whose place already has a vertex with this triangle's normal and colour, else
            // one with a free vertex, else a new vertex (at a place with none yet if there is one).
            int end = -1, endVertex = -1;
            for (int k = 0; k < 3 && end < 0; k++)
                for (int v = first[k]; v >= 0; v = nextSame[v])
                    if (set[v] && result.Normals[v] == normal && (result.Colors is null || result.Colors[v] == color))
                    {
                        end = k;
                        endVertex = v;
                        break;
                    }
            for (int k = 0; k < 3 && end < 0; k++)
                for (int v = first[k]; v >= 0; v = nextSame[v])
                    if (!set[v])
                    {
                        end = k;
                        endVertex = v;
                        break;
                    }
            if (end < 0)
            {
                end = first[0] < 0 ? 0 : first[1] < 0 ? 1 : first[2] < 0 ? 2 : 0;
                endVertex = Add(corner[end], first[end]);
                first[end] = endVertex;
            }
            if (!set[endVertex])
            {
                set[endVertex] = true;
                result.Normals[endVertex] = normal;
                if (result.Colors is not null) result.Colors[endVertex] = color;
            }
            // The other two corners take any vertex of their place.
            for (int r = 1; r <= 3; r++)
            {
                int k = (end + r) % 3;
                int v = k == end ? endVertex : first[k] >= 0 ? first[k] : first[k] = Add(corner[k], -1);
                result.Indices.Add(v);
            }
        }
        return result;

        int Add(int source, int sameAs)
        {
            int v = result.AddVertex(Positions[source], Vector3.UnitY, TexCoords[source]);
            set.Add(false);
            partOfNew?.Add(parts![source]);
            if (sameAs < 0)
            {
                nextSame.Add(-1);
                byPlace[(Positions[source], TexCoords[source], parts?[source] ?? 0)] = v;
            }
            else
            {
                // Kept behind the place's first vertex, so that looking a place up finds all of them.
                nextSame.Add(nextSame[sameAs]);
                nextSame[sameAs] = v;
            }
            return v;
        }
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
