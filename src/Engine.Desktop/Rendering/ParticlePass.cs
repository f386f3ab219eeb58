using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>Draws every active emitter's live particles as small unlit cubes, sized and coloured by their age: one
/// instanced draw for all of them, so that a fight's sparks do not each go through raylib's batch (whose upload of
/// more than a few kilobytes makes a threaded GL wait for the whole frame drawn so far).</summary>
internal sealed unsafe class ParticlePass : IWorldPass, IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            // The colour rides in the fourth row, as in the mesh pass.
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    private const string Fragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly List<Matrix4x4> _cubes = new();
    private Raylib_cs.Mesh _cube;
    private Raylib_cs.Material _material;
    private bool _made, _failed;

    // Gathered with the frame's render collection and sent with its first upload (see SceneRenderer.Collect), so
    // that a fight's sparks add nothing to the GL's queue but the draw.
    private (InstanceRange Range, int First)? _sent;

    /// <summary>The live particles as cubes, gathered by <see cref="Gather"/>.</summary>
    public ReadOnlySpan<Matrix4x4> Cubes => CollectionsMarshal.AsSpan(_cubes);

    /// <summary>Gathers the live particles as cubes for this frame.</summary>
    public void Gather(World world)
    {
        _cubes.Clear();
        _sent = null;
        var emitters = ParticleRegistry.Of(world).Emitters;
        // Room for as many as the emitters have room for, so that a burst bigger than any before grows nothing here.
        int room = 0;
        for (int e = 0; e < emitters.Count; e++) room += emitters[e].Particles is List<Particle> l ? l.Capacity : emitters[e].Particles.Count;
        if (_cubes.Capacity < room) _cubes.Capacity = room;
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            var particles = emitter.Particles;
            if (!emitter.IsActiveAndEnabled || particles.Count == 0) continue;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                float size = p.Size;
                if (size <= 0.001f) continue;
                var c = p.Color;
                _cubes.Add(new Matrix4x4(
                    size, 0, 0, c.R8 / 255f,
                    0, size, 0, c.G8 / 255f,
                    0, 0, size, c.B8 / 255f,
                    p.Position.X, p.Position.Y, p.Position.Z, c.A8 / 255f));
            }
        }
    }

    /// <summary>Where the gathered cubes went with the frame's upload (from instance <paramref name="first"/> of
    /// <paramref name="range"/>); this frame's draw reads them there.</summary>
    public void Sent(InstanceRange range, int first) => _sent = (range, first);

    public void Draw(World world, in FrameView view)
    {
        if (_sent is not ({ } range, int first)) return;
        _sent = null;
        DrawCubes(world, range, first, _cubes.Count);
    }

    /// <summary>Draws <paramref name="count"/> cubes from instance <paramref name="first"/> of <paramref name="range"/>
    /// (unit cubes' world matrices, each with its colour in the fourth column).</summary>
    public void DrawCubes(World world, InstanceRange range, int first, int count)
    {
        if (count > 0 && Make(world)) InstanceBuffer.Draw(_cube, _material, range, first, count);
    }

    private bool Make(World world)
    {
        if (_made) return true;
        if (_failed) return false;
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            world.Log.Error("particles are off: their shader did not compile");
            _failed = true;
            return false;
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _made = true;
        return true;
    }

    public void Dispose()
    {
        if (!_made) return;
        _made = false;
        Raylib.UnloadMesh(_cube);
        // The material's white texture is raylib's own (unloading leaves it); the shader is ours.
        Raylib.UnloadMaterial(_material);
    }
}
