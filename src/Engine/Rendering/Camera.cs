using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Rendering;

/// <summary>A ray from a point along a direction (unit length).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A perspective view along the object's forward. The scene's view is the first active, enabled camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color clearColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Lower values draw first; the view is the camera with the highest depth.</summary>
    public int depth;

    /// <summary>The ray from the camera through a screen point (pixels, origin at the top left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 16f / 9f;
        float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float nx = screenSize.X > 0 ? 2f * screenPoint.X / screenSize.X - 1f : 0f;
        float ny = screenSize.Y > 0 ? 1f - 2f * screenPoint.Y / screenSize.Y : 0f;
        var local = Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, 1f));
        return new Ray(Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>Where a world point lands on the screen (pixels, origin at the top left); Z is the depth along the view,
    /// negative behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 16f / 9f;
        float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float z = local.Z;
        float dz = MathF.Abs(z) < 1e-6f ? 1e-6f : MathF.Abs(z);
        float nx = local.X / (dz * tan * aspect);
        float ny = local.Y / (dz * tan);
        if (z < 0) { nx = -nx; ny = -ny; }
        return new Vector3((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y, z);
    }

    /// <summary>The camera the world is seen through: the enabled, active one with the highest depth (first found on ties).</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        foreach (var c in world.FindComponents<Camera>())
            if (c.IsActiveAndEnabled && (best is null || c.depth > best.depth)) best = c;
        return best;
    }
}
