using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>The camera's view volume, tested against bounding spheres in camera space.</summary>
internal readonly struct Frustum
{
    private readonly Matrix4x4 _toCamera;
    private readonly float _near, _far, _tx, _ty, _nx, _ny;

    public Frustum(in FrameView view)
    {
        var c = view.Camera!;
        _toCamera = view.WorldToCamera;
        _near = c.nearClip;
        _far = c.farClip;
        float aspect = view.ScreenSize.Y > 0 ? view.ScreenSize.X / view.ScreenSize.Y : 16f / 9f;
        _ty = MathF.Tan(c.fieldOfView * MathUtil.Deg2Rad / 2f);
        _tx = _ty * aspect;
        _nx = MathF.Sqrt(1 + _tx * _tx);
        _ny = MathF.Sqrt(1 + _ty * _ty);
    }

    public bool MaySee(GpuMesh mesh, in Matrix4x4 world) => MaySee(mesh.BoundsCenter, mesh.BoundsRadius, world);

    /// <summary>Whether a sphere in an object's own space, placed by <paramref name="world"/>, may be in view.</summary>
    public bool MaySee(Vector3 localCenter, float localRadius, in Matrix4x4 world)
    {
        var (center, r) = WorldSphere(localCenter, localRadius, world);
        return MaySee(center, r, out _);
    }

    /// <summary>Whether a sphere in the world may be in view; <paramref name="depth"/> is its centre's distance along
    /// the view.</summary>
    public bool MaySee(Vector3 center, float r, out float depth)
    {
        var p = Vector3.Transform(center, _toCamera);
        depth = p.Z;
        if (p.Z + r < _near || p.Z - r > _far) return false;
        if ((p.X - p.Z * _tx) / _nx > r || (-p.X - p.Z * _tx) / _nx > r) return false;
        if ((p.Y - p.Z * _ty) / _ny > r || (-p.Y - p.Z * _ty) / _ny > r) return false;
        return true;
    }

    /// <summary>A sphere of an object's own space placed in the world: its centre, and its radius grown by the largest
    /// axis scale.</summary>
    public static (Vector3 Center, float Radius) WorldSphere(Vector3 localCenter, float localRadius, in Matrix4x4 world)
    {
        var center = Vector3.Transform(localCenter, world);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        return (center, localRadius * scale);
    }
}
