using Raylib_cs;

namespace Ravelmoor.Engine.Desktop.Rendering;

// Opaque meshes without a texture are drawn with blending off: raylib leaves it on for everything, and with an alpha
// of 1 it gives the same colour at the price of reading back every pixel. A texture may hold see-through texels, so
// textured meshes keep it. (Drawing the ground and other big meshes after the units, so that the depth test turns
// away the pixels under them, was measured: the rasteriser spent more time, not less, so the order stays as collected.)
// Every so many triangles the draws are flushed (see GlCalls.Flush), so that the rasteriser's threads shade the first
// meshes while the rest are still being sent, rather than all of them when the frame is shown.
internal sealed partial class SceneRenderer
{
    /// <summary>The opaque meshes go to the rasteriser every this many triangles (0: only when the frame is shown).
    /// Each flush costs the rasteriser a reload of the screen's tiles, and Mesa's GL thread one of the few batches it
    /// queues (the main thread waits when they are all taken), so it is not done after every draw.</summary>
    public int FlushAfterTriangles { get; set; } = 40_000;

    private void DrawOpaque()
    {
        bool blending = true;
        long flushedAt = DrawnTriangles;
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
            if (FlushAfterTriangles > 0 && DrawnTriangles - flushedAt >= FlushAfterTriangles)
            {
                GlCalls.Flush();
                flushedAt = DrawnTriangles;
            }
        }
        if (!blending) Rlgl.EnableColorBlend();
    }
}
