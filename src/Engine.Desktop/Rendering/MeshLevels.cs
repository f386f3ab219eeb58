namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>
/// A mesh and its coarser versions, made once when it is loaded. Each version is a mesh of its own, so that every
/// unit drawing the same part at the same level still shares one instanced draw. A renderer picks its level by how
/// big its mesh shows: on a software renderer a crowd costs what its triangles cost, and a head a few pixels across
/// needs a few dozen, not hundreds.
/// </summary>
internal sealed class MeshLevels : IDisposable
{
    /// <summary>Grid cells along the longest side for each coarser version, finest first.</summary>
    private static readonly int[] ClusterCells = [6, 3, 2];

    /// <summary>From this coarser version on (a few pixels across), a round mesh cut down to a few faces is lit as
    /// hard-edged where that takes fewer corners: its faces show no roundness to lose, and on a software renderer every
    /// corner costs (the flat stages light a triangle from one corner, and its pixels once per triangle).</summary>
    private const int FacetedFrom = 1;

    /// <summary>A coarser version is kept only when it saves at least this share of the finer one's triangles.</summary>
    private const float MinSaving = 0.3f;

    /// <summary>The level a mesh is drawn at by its shown radius: at least this many pixels (or shadow texels) for
    /// the full mesh, at least <see cref="CoarseFrom"/> for the first coarser one, at least <see cref="CoarserFrom"/>
    /// for the next, the coarsest below.</summary>
    public const float FullFrom = 28f;
    public const float CoarseFrom = 9f;
    public const float CoarserFrom = 3.5f;

    /// <summary>A mesh whose radius shows smaller than this (pixels) is not drawn: it would cover less than a pixel.</summary>
    public const float HiddenBelow = 0.45f;

    /// <summary>In the shadow map a caster smaller than this radius (texels) is left out: its shadow would not show.</summary>
    public const float NoShadowBelow = 0.75f;

    // For each size class (full, coarse, coarsest), the version drawn: a class whose version was not worth making
    // takes the next finer one.
    private readonly int[] _byClass;

    private MeshLevels(MeshData[] data, GpuMesh[] levels, int[] byClass)
    {
        LevelData = data;
        Levels = levels;
        _byClass = byClass;
    }

    /// <summary>The full mesh's triangles, kept for merging parts into one mesh.</summary>
    public MeshData Data => LevelData[0];

    /// <summary>The triangles of each level (a unit's combined mesh is built from its parts' levels).</summary>
    public MeshData[] LevelData { get; }

    /// <summary>The full mesh first, then each coarser version.</summary>
    public GpuMesh[] Levels { get; }

    public GpuMesh Full => Levels[0];

    public static MeshLevels Upload(MeshData data)
    {
        var levels = new List<GpuMesh> { GpuMesh.Upload(data) };
        var datas = new List<MeshData> { data };
        var byClass = new int[ClusterCells.Length + 1];
        var finer = data;
        for (int c = 0; c < ClusterCells.Length; c++)
        {
            byClass[c + 1] = levels.Count - 1;
            var coarse = Coarser(data, c);
            if (coarse.TriangleCount == 0 || coarse.TriangleCount > finer.TriangleCount * (1 - MinSaving)) continue;
            levels.Add(GpuMesh.Upload(coarse));
            datas.Add(coarse);
            byClass[c + 1] = levels.Count - 1;
            finer = coarse;
        }
        return new MeshLevels([.. datas], [.. levels], byClass);
    }

    /// <summary>The level for a mesh whose bounding radius shows <paramref name="shownRadius"/> pixels (or texels)
    /// across; -1 when it is too small to draw at all.</summary>
    public int LevelFor(float shownRadius, float hiddenBelow)
    {
        if (shownRadius < hiddenBelow) return -1;
        return _byClass[shownRadius >= FullFrom ? 0 : shownRadius >= CoarseFrom ? 1 : shownRadius >= CoarserFrom ? 2 : 3];
    }

    /// <summary>The size class of a shown radius: 0 full, 1 coarse, 2 coarser, 3 coarsest; -1 below <paramref name="hiddenBelow"/>.</summary>
    public static int ClassFor(float shownRadius, float hiddenBelow) =>
        shownRadius < hiddenBelow ? -1 : shownRadius >= FullFrom ? 0 : shownRadius >= CoarseFrom ? 1 : shownRadius >= CoarserFrom ? 2 : 3;

    /// <summary>The version of <paramref name="data"/> a size class draws, made as <see cref="Upload"/> makes its levels
    /// (a coarser one only where it saves enough).</summary>
    public static MeshData ForClass(MeshData data, int sizeClass)
    {
        var finer = data;
        for (int c = 0; c < Math.Min(sizeClass, ClusterCells.Length); c++)
        {
            var coarse = Coarser(data, c);
            if (coarse.TriangleCount == 0 || coarse.TriangleCount > finer.TriangleCount * (1 - MinSaving)) continue;
            finer = coarse;
        }
        return finer;
    }

    private static MeshData Coarser(MeshData data, int c)
    {
        var coarse = data.Simplified(ClusterCells[c]);
        if (c < FacetedFrom || (MeshShaders.ShadingOf(coarse.Normals, null, coarse.Indices) & MeshVariant.Smooth) == 0) return coarse;
        // Only where it saves corners: a round version whose corners are each shared by many triangles has fewer than
        // a hard-edged one, where every triangle needs a corner of its own.
        var faceted = coarse.Faceted();
        return faceted.WeldedFlat(null, out _).Positions.Count < coarse.Positions.Count ? faceted : coarse;
    }

    public void Dispose()
    {
        foreach (var l in Levels) l.Dispose();
    }
}
