using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>
/// The batch raylib's shapes and text are drawn through, smaller than raylib's own: raylib sends a batch's corners
/// in one upload per attribute when it draws it, and an upload of more than 8 KB makes a threaded GL (see
/// SoftwareRaster.ThreadedCalls) wait for everything sent before it, which after the scene is the whole scene. A batch
/// of this many quads keeps each upload under that; raylib draws it and starts again when it is full.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    /// <summary>Quads a batch holds: 640 corners, 7,680 bytes of positions, the biggest of its uploads.</summary>
    public const int Quads = 160;

    private RenderBatch* _batch;

    /// <summary>Makes the batch and draws through it from now on (the window is open).</summary>
    public void Use()
    {
        if (_batch != null) return;
        // raylib keeps the batch's address: it lives outside the managed heap.
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, Quads);
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Goes back to raylib's own batch (which raylib frees when the window closes) and frees this one.</summary>
    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
