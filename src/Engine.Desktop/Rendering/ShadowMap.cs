using System.Numerics;
using Raylib_cs;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>
/// The sun's depth texture and its framebuffer, made on first use. When the driver cannot make them, shadows stay off
/// for the renderer's life (one error in the log, not one a frame).
/// </summary>
internal sealed unsafe class ShadowMap(World world) : IDisposable
{
    /// <summary>Shadows cover a square of this half size (world units) around the point the camera looks at.</summary>
    public const float HalfSize = 25f;
    public const float Depth = 60f;
    public const int Size = 1024;

    private uint _fbo, _depth;
    private bool _failed;

    /// <summary>The depth texture to sample (0 before it is made).</summary>
    public uint DepthTexture => _depth;

    /// <summary>Makes the map if needed; false when it cannot be made.</summary>
    public bool Ensure()
    {
        if (_fbo != 0) return true;
        if (_failed) return false; // tried before and failed
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            world.Log.Error("shadows are off: the shadow map could not be made");
            if (depth != 0) Rlgl.UnloadTexture(depth);
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            _failed = true;
            return false;
        }
        _fbo = fbo;
        _depth = depth;
        return true;
    }

    /// <summary>Starts drawing depth into the map as the sun sees <paramref name="box"/>; <see cref="End"/> finishes.</summary>
    public void Begin(LightBox box)
    {
        var target = new RenderTexture2D
        {
            Id = _fbo,
            Depth = new Texture2D { Id = _depth, Width = Size, Height = Size, Mipmaps = 1 },
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
        };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(box.Projection));
        Rlgl.LoadIdentity();
        var viewMatrix = box.View;
        Rlgl.MultMatrixf(&viewMatrix.M11);
    }

    public static void End()
    {
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (_fbo == 0) return;
        Rlgl.UnloadTexture(_depth);
        Rlgl.UnloadFramebuffer(_fbo);
        _fbo = 0;
        _depth = 0;
    }
}

/// <summary>The box the sun's shadows are drawn for: around the point the camera looks at, along the light.</summary>
internal readonly struct LightBox
{
    private readonly Matrix4x4 _toLight;
    private readonly float _half, _depth;

    private LightBox(Matrix4x4 toLight, float half, float depth)
    {
        _toLight = toLight;
        _half = half;
        _depth = depth;
        // Into OpenGL's eye space (Z mirrored), then an orthographic box.
        View = toLight * Matrix4x4.CreateScale(1, 1, -1);
        Projection = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 1f / half, 0, 0,
            0, 0, -1f / depth, 0,
            0, 0, 0, 1);
        ViewProjection = View * Projection;
    }

    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }

    public static LightBox For(Light light, in FrameView view, float half, float depth, int mapSize)
    {
        var camera = view.Camera!.Transform;
        var focus = camera.Position + camera.Forward * MathF.Min(half * 0.6f, view.Camera.farClip);
        // The box moves in whole texels across the light, so that shadow edges do not crawl as the camera moves.
        var rotation = light.Transform.Rotation;
        var across = Vector3.Transform(focus, Quaternion.Conjugate(rotation));
        float texel = 2f * half / mapSize;
        across.X = MathF.Round(across.X / texel) * texel;
        across.Y = MathF.Round(across.Y / texel) * texel;
        focus = Vector3.Transform(across, rotation);
        var lightToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(focus);
        Matrix4x4.Invert(lightToWorld, out var toLight);
        return new LightBox(toLight, half, depth);
    }

    public bool MayHold(GpuMesh mesh, in Matrix4x4 world)
    {
        var (center, r) = Frustum.WorldSphere(mesh.BoundsCenter, mesh.BoundsRadius, world);
        return MayHold(center, r);
    }

    /// <summary>Whether a sphere in the world may throw a shadow into the box.</summary>
    public bool MayHold(Vector3 center, float r)
    {
        var p = Vector3.Transform(center, _toLight);
        return MathF.Abs(p.X) < _half + r && MathF.Abs(p.Y) < _half + r && MathF.Abs(p.Z) < _depth + r;
    }
}
