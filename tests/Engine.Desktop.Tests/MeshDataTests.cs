using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Desktop.Rendering;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Engine.Desktop.Tests;

public class MeshDataTests
{
    /// <summary>How a triangle faces: its left-handed front normal (stored clockwise seen from the front).</summary>
    private static Vector3 Front(MeshData m, int t)
    {
        var a = m.Positions[m.Indices[t * 3]];
        var b = m.Positions[m.Indices[t * 3 + 1]];
        var c = m.Positions[m.Indices[t * 3 + 2]];
        return Vector3.Cross(c - a, b - a);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube, 1f, 1f)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 1f)]
    [InlineData(PrimitiveShape.Capsule, 0.5f, 1f)]
    [InlineData(PrimitiveShape.Plane, 1f, 0f)]
    public void Primitives_have_their_documented_size_and_every_triangle_faces_out_along_its_normals(PrimitiveShape shape, float width, float height)
    {
        var m = MeshData.Primitive(shape);
        var min = m.Positions.Aggregate(Vector3.Min);
        var max = m.Positions.Aggregate(Vector3.Max);
        Assert.Equal(width, max.X - min.X, 3);
        Assert.Equal(width, max.Z - min.Z, 3);
        Assert.Equal(height, max.Y - min.Y, 3);
        Assert.Equal(Vector3.Zero, (min + max) / 2, new ApproxVector());
        int faced = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var front = Front(m, t);
            if (front.LengthSquared() < 1e-12f) continue;
            var n = m.Normals[m.Indices[t * 3]] + m.Normals[m.Indices[t * 3 + 1]] + m.Normals[m.Indices[t * 3 + 2]];
            Assert.True(Vector3.Dot(front, n) > 0, $"{shape} triangle {t} is wound inward");
            faced++;
        }
        Assert.True(faced >= 2);
    }

    [Fact]
    public void An_obj_file_reads_polygons_as_fans_with_negative_indices_and_its_x_mirrored_into_the_left_handed_world()
    {
        // A unit quad in the XY plane facing +Z (counter-clockwise seen from +Z), with normals, then a triangle
        // written with relative indices and no normals.
        const string obj = """
            # quad
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 1
            vn 0 0 1
            f 1/1/1 2/1/1 3/2/1 4/2/1
            v 0 0 1
            v 0 1 1
            v 0 0 2
            f -3 -2 -1
            o ignored lines
            """;
        var m = MeshData.ReadObj(obj, "quad.obj");
        Assert.Equal(3, m.TriangleCount);
        Assert.Equal(new Vector3(-1, 0, 0), m.Positions[m.Indices[1]]);   // x mirrored
        Assert.Equal(new Vector3(0, 0, 1), m.Normals[m.Indices[0]]);
        Assert.Equal(new Vector2(1, 0), m.TexCoords[m.Indices[2]]);       // v flipped for the top-left origin
        Assert.Equal(4, m.Indices.Take(6).Distinct().Count());            // shared corners are one vertex
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var n = m.Normals[m.Indices[t * 3]];
            Assert.True(Vector3.Dot(Front(m, t), n) > 0, $"triangle {t} faces away from its normal");
        }
    }

    [Theory]
    [InlineData("v 0 0 0\nf 1 2 3", "out of range")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2", "at least 3 corners")]
    [InlineData("v 0 zero 0", "not a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 0 2", "bad index")]
    [InlineData("v 0 0 0", "no faces")]
    public void A_broken_obj_file_is_a_clear_error(string obj, string message)
    {
        var e = Assert.Throws<FormatException>(() => MeshData.ReadObj(obj, "bad.obj"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("bad.obj", e.Message);
    }

    /// <summary>The game's own mesh files (limbs, hands, necks) beside the primitives.</summary>
    public static TheoryData<string> Shapes() =>
        new() { "sphere", "capsule", "cylinder", "cube", "resources/mesh/shapes/capsule_low.obj", "resources/mesh/shapes/sphere_low.obj", "resources/mesh/shapes/cylinder_low.obj" };

    private static MeshData Shape(string name) => name.EndsWith(".obj")
        ? MeshData.ReadObj(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", name)), name)
        : MeshData.Primitive(Enum.Parse<PrimitiveShape>(name, ignoreCase: true));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_simplified_mesh_stays_inside_its_box_fills_it_and_has_no_flat_or_inside_out_triangles(string name)
    {
        var full = Shape(name);
        var fullMin = full.Positions.Aggregate(Vector3.Min);
        var fullMax = full.Positions.Aggregate(Vector3.Max);
        foreach (int cells in new[] { 6, 3 })
        {
            var m = full.Simplified(cells);
            Assert.InRange(m.TriangleCount, 1, full.TriangleCount);
            Assert.Equal(m.Positions.Count, m.Normals.Count);
            Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Count - 1));
            // Never outside the original's box, and short of it by at most one cell on any side.
            float cell = (fullMax - fullMin).Length() / cells;
            var min = m.Positions.Aggregate(Vector3.Min);
            var max = m.Positions.Aggregate(Vector3.Max);
            Assert.True(Vector3.Min(min, fullMin) == fullMin && Vector3.Max(max, fullMax) == fullMax, $"{name}/{cells} reaches out of its box");
            Assert.True((min - fullMin).Length() <= cell && (fullMax - max).Length() <= cell, $"{name}/{cells} shrank: {min}..{max} of {fullMin}..{fullMax}");
            for (int t = 0; t < m.TriangleCount; t++)
            {
                var front = Front(m, t);
                Assert.True(front.Length() > 1e-7f, $"{name}/{cells} triangle {t} has no area");
                var n = m.Normals[m.Indices[t * 3]] + m.Normals[m.Indices[t * 3 + 1]] + m.Normals[m.Indices[t * 3 + 2]];
                Assert.True(Vector3.Dot(front, n) > 0, $"{name}/{cells} triangle {t} is wound inward");
            }
        }
        // The coarse versions of the round shapes are far lighter: that is what they are for.
        if (name is "sphere" or "capsule") Assert.True(full.Simplified(3).TriangleCount * 5 < full.TriangleCount, $"{name}: {full.Simplified(3).TriangleCount} of {full.TriangleCount}");
    }

    [Theory]
    [InlineData("resources/mesh/shapes/capsule_low.obj", true)]
    [InlineData("resources/mesh/shapes/sphere_low.obj", true)]
    [InlineData("resources/mesh/shapes/cylinder_low.obj", true)]
    [InlineData("sphere", false)]
    public void A_round_mesh_cut_down_to_a_few_faces_is_lit_hard_edged_where_that_takes_fewer_corners(string name, bool faceted)
    {
        // The coarsest version: the low shapes come down to a dozen faces, a corner for each way they face; the fine
        // sphere to about fifty, whose round corners are each shared by several faces.
        var full = Shape(name);
        var m = MeshLevels.ForClass(full, 3);
        Assert.True(m.TriangleCount < full.TriangleCount, $"{name}: not coarser");
        bool hard = (MeshShaders.ShadingOf(m.Normals, null, m.Indices) & MeshVariant.Smooth) == 0;
        Assert.Equal(faceted, hard);
        if (!faceted) return;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            // Each corner on the triangle's own normal, facing out the way it is wound.
            var n = m.Normals[m.Indices[t * 3]];
            Assert.Equal(1f, n.Length(), 4);
            Assert.True(Vector3.Dot(Vector3.Normalize(Front(m, t)), n) > 0.9999f, $"{name} triangle {t}: normal {n}");
        }
        // Once shared, fewer corners than the round version of the same faces.
        var round = full.Simplified(m.TriangleCount == full.Simplified(2).TriangleCount ? 2 : 3);
        Assert.Equal(round.TriangleCount, m.TriangleCount);
        Assert.True(m.WeldedFlat(null, out _).Positions.Count < round.Positions.Count, $"{name}: {m.WeldedFlat(null, out _).Positions.Count} of {round.Positions.Count}");
    }

    [Fact]
    public void Merged_parts_of_two_colours_keep_their_own_surfaces_when_simplified()
    {
        // A head with hair over it, merged: a skin sphere and a larger brown one around it. Were the two merged at one
        // point per cell, the skin would fight the hair through it at a distance.
        var skin = new Vector4(0.9f, 0.7f, 0.6f, 1);
        var hair = new Vector4(0.4f, 0.2f, 0.1f, 1);
        var m = new MeshData { Colors = new List<Vector4>() };
        foreach (var (scale, color) in new[] { (1f, skin), (1.1f, hair) })
        {
            var part = MeshData.Primitive(PrimitiveShape.Sphere);
            int at = m.Positions.Count;
            for (int v = 0; v < part.Positions.Count; v++) m.AddVertex(part.Positions[v] * scale, part.Normals[v], part.TexCoords[v], color);
            foreach (var i in part.Indices) m.Indices.Add(at + i);
        }
        var coarse = m.Simplified(3);
        Assert.Contains(coarse.Colors!, c => c == skin);
        Assert.Contains(coarse.Colors!, c => c == hair);
        for (int v = 0; v < coarse.Positions.Count; v++)
        {
            float r = coarse.Positions[v].Length();
            Assert.Equal(coarse.Colors![v] == hair ? 0.55f : 0.5f, r, 3);
        }
    }

    public static TheoryData<string, int> HardEdged() => new() { { "cube", 14 }, { "plane", 4 }, { "two cubes", 28 }, { "cubes of two parts", 28 } };

    [Theory]
    [MemberData(nameof(HardEdged))]
    public void Welding_a_hard_edged_mesh_shares_its_corners_and_ends_every_triangle_on_its_own_normal_and_colour(string name, int most)
    {
        // Two cubes side by side touching at a face, in two colours (the touching corners are one place), or one
        // cube's halves as two parts of a unit (places of different parts never merge).
        var m = new MeshData { Colors = new List<Vector4>() };
        var parts = name == "cubes of two parts" ? new List<int>() : null;
        var shapes = name.Contains("cubes") ? 2 : 1;
        for (int s = 0; s < shapes; s++)
        {
            var piece = MeshData.Primitive(name == "plane" ? PrimitiveShape.Plane : PrimitiveShape.Cube);
            int at = m.Positions.Count;
            var color = s == 0 ? new Vector4(1, 0, 0, 1) : new Vector4(0, 0, 1, 1);
            for (int v = 0; v < piece.Positions.Count; v++)
            {
                m.AddVertex(piece.Positions[v] + new Vector3(s, 0, 0), piece.Normals[v], piece.TexCoords[v] * 0, color);
                parts?.Add(s);
            }
            foreach (var i in piece.Indices) m.Indices.Add(at + i);
        }
        if (name == "cubes of two parts") for (int v = 0; v < m.Positions.Count; v++) m.Positions[v] -= new Vector3(parts![v], 0, 0);

        var w = m.WeldedFlat(parts, out var weldedParts);
        Assert.InRange(w.Positions.Count, 1, most);
        Assert.True(w.Positions.Count <= m.Positions.Count);
        Assert.Equal(m.TriangleCount, w.TriangleCount);
        Assert.Equal(w.Positions.Count, w.Colors!.Count);
        if (parts is not null) Assert.Equal(w.Positions.Count, weldedParts!.Count);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int[] before = [m.Indices[t * 3], m.Indices[t * 3 + 1], m.Indices[t * 3 + 2]];
            int[] after = [w.Indices[t * 3], w.Indices[t * 3 + 1], w.Indices[t * 3 + 2]];
            // The same corners in a turn of the same order (so the same winding), each of the same part.
            int turn = Enumerable.Range(0, 3).Single(r => Enumerable.Range(0, 3).All(k => w.Positions[after[k]] == m.Positions[before[(k + r) % 3]]));
            if (parts is not null) Assert.All(Enumerable.Range(0, 3), k => Assert.Equal(parts[before[(k + turn) % 3]], weldedParts![after[k]]));
            // What the flat stages read, from the last corner: the triangle's own normal and colour.
            Assert.Equal(m.Normals[before[0]], w.Normals[after[2]]);
            Assert.Equal(m.Colors![before[0]], w.Colors[after[2]]);
        }
    }

    [Fact]
    public void Welding_keeps_corners_apart_where_their_texture_coordinates_differ()
    {
        var cube = MeshData.Primitive(PrimitiveShape.Cube);
        var w = cube.WeldedFlat(null, out _);
        var places = w.Positions.Select((p, v) => (p, w.TexCoords[v])).Distinct().Count();
        Assert.Equal(cube.Positions.Select((p, v) => (p, cube.TexCoords[v])).Distinct().Count(), places);
        for (int t = 0; t < cube.TriangleCount; t++)
            for (int k = 0; k < 3; k++)
                Assert.Contains(w.TexCoords[w.Indices[t * 3 + k]], Enumerable.Range(0, 3).Select(j => cube.TexCoords[cube.Indices[t * 3 + j]]));
    }

    private sealed class ApproxVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class FrustumTests
{
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]      // ahead
    [InlineData(0, 0, -10, 0.5f, false)]    // behind
    [InlineData(0, 0, 0.1f, 0.5f, true)]    // round the near plane, partly in front
    [InlineData(30, 0, 10, 0.5f, false)]    // far to the right
    [InlineData(-30, 0, 10, 0.5f, false)]   // far to the left
    [InlineData(0, 30, 10, 0.5f, false)]    // far above
    [InlineData(11, 0, 10, 2f, true)]       // centre just out to the right, but big enough to reach in
    [InlineData(0, 0, 2000, 1f, false)]     // past the far plane
    public void Spheres_out_of_the_view_are_left_out_and_those_reaching_in_are_kept(float x, float y, float z, float scale, bool seen)
    {
        using var world = new World(new WorldOptions { LogToConsole = false, LogToFile = false, DataDirectory = Path.GetTempPath() });
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var view = new FrameView(camera, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, new Vector2(1280, 720));
        var frustum = new Frustum(view);
        var worldMatrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(seen, frustum.MaySee(Vector3.Zero, 0.5f, worldMatrix));
    }

    [Fact]
    public void A_mesh_asks_for_light_per_pixel_only_where_corners_differ_in_normal_and_for_interpolated_colour_only_where_they_differ_in_colour()
    {
        Assert.Equal(MeshVariant.None, Shading(MeshData.Primitive(PrimitiveShape.Cube)));
        Assert.Equal(MeshVariant.Smooth, Shading(MeshData.Primitive(PrimitiveShape.Sphere)));

        var n = Vector3.UnitY;
        var red = new Vector4(1, 0, 0, 1);
        var blue = new Vector4(0, 0, 1, 1);
        // Two triangles: the first all red; in the second only the last corner differs, in normal or in colour.
        MeshVariant Two(Vector3 lastNormal, Vector4 lastColor) => MeshShaders.ShadingOf(
            [n, n, n, n, n, lastNormal], [red, red, red, blue, blue, lastColor], [0, 1, 2, 3, 4, 5]);
        Assert.Equal(MeshVariant.None, Two(n, blue));
        Assert.Equal(MeshVariant.VertexColors, Two(n, red));
        Assert.Equal(MeshVariant.Smooth, Two(Vector3.UnitX, blue));
        Assert.Equal(MeshVariant.Smooth | MeshVariant.VertexColors, Two(Vector3.UnitX, red));
        Assert.Equal(MeshVariant.None, MeshShaders.ShadingOf([n, n, n], null, [0, 1, 2]));

        static MeshVariant Shading(MeshData m) => MeshShaders.ShadingOf(m.Normals, m.Colors, m.Indices);
    }
}
