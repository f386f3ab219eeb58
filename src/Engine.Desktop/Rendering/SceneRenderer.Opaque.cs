using Raylib_cs;

namespace Ravelmoor.Engine.Desktop.Rendering;

// Opaque meshes without a texture are drawn with blending off: raylib leaves it on for everything, and with an alpha
// of 1 it gives the same colour at the price of reading back every pixel. A texture may hold see-through texels, so
// textured meshes keep it. (Drawing the ground and other big meshes after the units, so that the depth test turns
// away the pixels under them, was measured: the rasteriser spent more time, not less, so the order stays as collected.)
internal sealed partial class SceneRenderer
{
    private void DrawOpaque()
    {
        bool blending = true;
        foreach (var g in _drawList)
        {
            if (g.Key.Transparent) continue;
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
}
