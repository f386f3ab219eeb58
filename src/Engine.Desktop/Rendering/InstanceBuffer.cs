using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>
/// One vertex buffer for a frame's instance matrices, kept from frame to frame, and the instanced draw that reads its
/// instances from it. raylib's own instanced draw makes and fills a new buffer for every draw: asking the driver for a
/// new buffer name, and sending more than a few kilobytes at once, each make a driver that runs the GL on a thread of
/// its own (Mesa's glthread) wait until everything sent before has been drawn. Here the frame's instances go in one
/// upload before its first draw (where nothing waits to be drawn), what is drawn later goes in small pieces the driver
/// takes without waiting, and the buffer is made anew only when a frame needs more room than any before.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    /// <summary>The most one later upload sends at once: Mesa's GL thread queues a call of up to 8 KB (its header
    /// included) and waits for everything before on a bigger one.</summary>
    public const int PieceBytes = 8000;

    private const int Stride = 64; // one matrix
    private const int GlFloat = 0x1406;

    private uint _vbo;
    private int _capacity, _used;

    /// <summary>The buffer made anew this many times (room grew), for tests.</summary>
    public int Grown { get; private set; }

    // The frame's first instances, gathered before they are sent at once. Outside the managed heap: it grows only
    // when a frame holds more than any before, and its old room is given back at once rather than left to the
    // collector.
    private Matrix4x4* _staged;
    private int _stagedCount, _stagedRoom;

    /// <summary>Forgets last frame's instances; their room is used again.</summary>
    public void BeginFrame()
    {
        _used = 0;
        _stagedCount = 0;
    }

    /// <summary>Gathers <paramref name="instances"/> for <see cref="SendStaged"/>; returns the first one's place
    /// among those gathered.</summary>
    public int Stage(ReadOnlySpan<Matrix4x4> instances)
    {
        int first = _stagedCount;
        if (instances.IsEmpty) return first;
        if (_stagedCount + instances.Length > _stagedRoom)
        {
            int room = Math.Max(256, (_stagedCount + instances.Length) * 5 / 4);
            _staged = (Matrix4x4*)NativeMemory.Realloc(_staged, (nuint)room * (nuint)sizeof(Matrix4x4));
            _stagedRoom = room;
        }
        instances.CopyTo(new Span<Matrix4x4>(_staged + _stagedCount, instances.Length));
        _stagedCount += instances.Length;
        return first;
    }

    /// <summary>Sends what was gathered since the frame began, in one call: before the frame's first draw the
    /// driver has nothing queued to wait for.</summary>
    public InstanceRange SendStaged() => Add(new ReadOnlySpan<Matrix4x4>(_staged, _stagedCount), atOnce: true);

    /// <summary>Adds <paramref name="instances"/> to the buffer and returns where they are. With
    /// <paramref name="atOnce"/> they go in one call, which is what the frame's first upload wants; else in pieces.</summary>
    public InstanceRange Add(ReadOnlySpan<Matrix4x4> instances, bool atOnce)
    {
        int bytes = instances.Length * Stride;
        if (bytes == 0) return new InstanceRange(_vbo, _used);
        if (_used + bytes > _capacity) Grow(Math.Max(_used + bytes, _capacity));
        int at = _used;
        fixed (Matrix4x4* p = instances)
        {
            if (atOnce) Rlgl.UpdateVertexBuffer(_vbo, p, bytes, at);
            else
                for (int sent = 0; sent < bytes; sent += PieceBytes)
                    Rlgl.UpdateVertexBuffer(_vbo, (byte*)p + sent, Math.Min(PieceBytes, bytes - sent), at + sent);
        }
        _used += bytes;
        return new InstanceRange(_vbo, at);
    }

    private void Grow(int needed)
    {
        // Room for a quarter more than asked, so that a crowd growing a unit at a time makes few buffers. A buffer
        // outgrown during a frame can go at once: the GL keeps it for the draws already sent that read it.
        int capacity = Math.Max(64 * Stride, needed + needed / 4);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity, true);
        _capacity = capacity;
        _used = 0;
        Grown++;
    }

    /// <summary>Draws <paramref name="count"/> instances of <paramref name="mesh"/> from instance <paramref name="first"/>
    /// of <paramref name="range"/>, with what raylib's instanced draw sets for the material: its shader's matrices and
    /// colours where the shader has them, and its maps' textures. An instance is a System.Numerics matrix as it lies in
    /// memory, which the shader reads as the column-major matrix of the same transform.</summary>
    public static void Draw(Mesh mesh, Material material, InstanceRange range, int first, int count)
    {
        if (count <= 0 || range.Buffer == 0) return;
        int at = range.At + first * Stride;
        var shader = material.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);

        int diffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var v = new Vector4(c.R, c.G, c.B, c.A) / 255f;
            Rlgl.SetUniform(diffuse, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        int specular = locs[(int)ShaderLocationIndex.ColorSpecular];
        if (specular != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Metalness].Color;
            var v = new Vector4(c.R, c.G, c.B, c.A) / 255f;
            Rlgl.SetUniform(specular, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        // Each instance's model matrix comes from the buffer; the shader's own model matrix is none.
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Matrix4x4.Identity);

        int model = locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (model != -1)
        {
            Rlgl.EnableVertexBuffer(range.Buffer);
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute((uint)model + i);
                Rlgl.SetVertexAttribute((uint)model + i, 4, GlFloat, false, Stride, at + (int)i * 16);
                Rlgl.SetVertexAttributeDivisor((uint)model + i, 1);
            }
            Rlgl.DisableVertexBuffer();
        }

        for (int i = 0; i < MaxMaps; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCubemap(i)) Rlgl.EnableTextureCubemap(id);
            else Rlgl.EnableTexture(id);
            int slot = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }

        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), view), projection);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);

        for (int i = 0; i < MaxMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCubemap(i)) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    private const int MaxMaps = 12; // raylib's material maps

    private static bool IsCubemap(int map) =>
        map is (int)MaterialMapIndex.Cubemap or (int)MaterialMapIndex.Irradiance or (int)MaterialMapIndex.Prefilter;

    public void Dispose()
    {
        BeginFrame();
        NativeMemory.Free(_staged);
        _staged = null;
        _stagedRoom = 0;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _capacity = 0;
    }
}

/// <summary>Where a run of instances lies: the buffer and its first byte there.</summary>
internal readonly record struct InstanceRange(uint Buffer, int At);
