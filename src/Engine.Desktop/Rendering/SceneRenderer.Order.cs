using System.Numerics;
using Raylib_cs;

namespace Ravelmoor.Engine.Desktop.Rendering;

// The order of the opaque draws. On a software renderer a pixel that is shaded and then covered is paid for twice,
// while one the depth test turns away before its fragment stage costs next to nothing. The ground and other big
// meshes lie behind almost everything else, so they go last: the units are drawn first and the ground's pixels
// under them are turned away. Among meshes of like size the order stays as collected.
// Opaque meshes without a texture are drawn with blending off: raylib leaves it on for everything, and with an alpha
// of 1 it gives the same colour at the price of reading back every pixel. A texture may hold see-through texels, so
// textured meshes keep it.
internal sealed partial class SceneRenderer
{
    private void DrawOpaque()
    {
        bool blending = true;
        foreach (var g in OpaqueInDrawOrder())
        {
            bool blend = g.Texture.Id != _white.Id;
            if (blend != blending)
            {
                if (blend) Rlgl.EnableColorBlend();
                else Rlgl.DisableColorBlend();
                blending = blend;
            }
            DrawGroup(g);
        }
        if (!blending) Rlgl.EnableColorBlend();
    }

    private readonly List<Group> _opaque = new();
    private readonly List<float> _opaqueSizes = new();

    /// <summary>This frame's opaque groups, smaller meshes first (an insertion sort: a few dozen groups, no garbage).</summary>
    private List<Group> OpaqueInDrawOrder()
    {
        _opaque.Clear();
        _opaqueSizes.Clear();
        foreach (var g in _drawList)
        {
            if (g.Key.Transparent || g.Transforms.Count == 0) continue;
            float size = WorldRadius(g.Key.Mesh, g.Transforms[0]);
            int i = _opaque.Count;
            _opaque.Add(g);
            _opaqueSizes.Add(size);
            for (; i > 0 && _opaqueSizes[i - 1] > size; i--)
            {
                _opaque[i] = _opaque[i - 1];
                _opaqueSizes[i] = _opaqueSizes[i - 1];
            }
            _opaque[i] = g;
            _opaqueSizes[i] = size;
        }
        return _opaque;
    }

    /// <summary>The radius in the world of a mesh drawn with an instance matrix as the draw lists keep it
    /// (transposed: the axes are its columns).</summary>
    private static float WorldRadius(GpuMesh mesh, in Matrix4x4 t)
    {
        float x = t.M11 * t.M11 + t.M21 * t.M21 + t.M31 * t.M31;
        float y = t.M12 * t.M12 + t.M22 * t.M22 + t.M32 * t.M32;
        float z = t.M13 * t.M13 + t.M23 * t.M23 + t.M33 * t.M33;
        return mesh.BoundsRadius * MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
