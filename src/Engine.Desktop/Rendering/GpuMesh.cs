using System.Numerics;
using Raylib_cs;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>A mesh uploaded to the GPU.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Mesh _mesh;
    private bool _disposed;

    private GpuMesh(Mesh mesh, int triangles, Vector3 center, float radius, Vector3 min, Vector3 max, MeshVariant shading)
    {
        _mesh = mesh;
        Shading = shading;
        BoundsMin = min;
        BoundsMax = max;
        Triangles = triangles;
        BoundsCenter = center;
        BoundsRadius = radius;
    }

    public Mesh Mesh => _mesh;
    public int Triangles { get; }

    /// <summary>Whether its triangles' corners differ in normal or colour, which picks the stages it is drawn with
    /// (see MeshShaders).</summary>
    public MeshVariant Shading { get; }

    /// <summary>A sphere around the mesh in its own space, for leaving out what the camera cannot see.</summary>
    public Vector3 BoundsCenter { get; }
    public float BoundsRadius { get; }

    /// <summary>The box around the mesh in its own space (framing models in UI views).</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <param name="parts">For a unit's combined mesh: the part each vertex belongs to (sent as the second texture
    /// coordinate), else null.</param>
    public static GpuMesh Upload(MeshData data, IReadOnlyList<int>? parts = null)
    {
        var shading = MeshShaders.ShadingOf(data.Normals, data.Colors, data.Indices);
        int triangles = data.TriangleCount;
        // Hard-edged meshes of one colour per triangle take both from a triangle's last corner: corners that share a
        // place can be one vertex.
        if ((shading & (MeshVariant.Smooth | MeshVariant.VertexColors)) == 0)
        {
            data = data.WeldedFlat(parts, out var weldedParts);
            parts = weldedParts;
        }
        // raylib meshes take 16-bit indices; a bigger mesh is sent as plain triangles.
        bool indexed = data.Positions.Count <= ushort.MaxValue;
        int vertexCount = indexed ? data.Positions.Count : data.Indices.Count;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangles,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Colors = data.Colors is null ? null : (byte*)Raylib.MemAlloc((uint)(vertexCount * 4)),
            TexCoords2 = parts is null ? null : (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
        };
        for (int i = 0; i < vertexCount; i++)
        {
            int s = indexed ? i : data.Indices[i];
            var p = data.Positions[s];
            var n = data.Normals[s];
            var t = data.TexCoords[s];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
            if (parts is not null)
            {
                mesh.TexCoords2[i * 2] = parts[s];
                mesh.TexCoords2[i * 2 + 1] = 0;
            }
            if (data.Colors is { } colors)
            {
                var c = Vector4.Clamp(colors[s], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
                mesh.Colors[i * 4] = (byte)c.X; mesh.Colors[i * 4 + 1] = (byte)c.Y; mesh.Colors[i * 4 + 2] = (byte)c.Z; mesh.Colors[i * 4 + 3] = (byte)c.W;
            }
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Count * sizeof(ushort)));
            for (int i = 0; i < data.Indices.Count; i++) mesh.Indices[i] = (ushort)data.Indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in data.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var center = data.Positions.Count > 0 ? (min + max) / 2 : Vector3.Zero;
        float radius = 0;
        foreach (var p in data.Positions) radius = MathF.Max(radius, Vector3.Distance(p, center));
        if (data.Positions.Count == 0) min = max = Vector3.Zero;
        return new GpuMesh(mesh, triangles, center, radius, min, max, shading);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadMesh(_mesh);
    }
}
