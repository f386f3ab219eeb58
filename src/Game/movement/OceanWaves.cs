using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// The sea's moving surface: on creation it lays a grid of flat tiles over <see cref="extent"/> (local units, centred
/// on the object) and every frame lifts and shades each tile by two crossing swells, so that the water rolls and its
/// crests catch the light. It follows game time, so the sea stands still while the game is paused. Looks only: the
/// water's collider is the object's own.
/// </summary>
public class OceanWaves : Component
{
    public Vector2 extent = new(200, 200);
    public float tileSize = 10f;

    /// <summary>Local height of the calm surface.</summary>
    public float surfaceHeight;
    public float waveHeight = 0.12f;
    public float waveLength = 36f;

    /// <summary>Radians per second.</summary>
    public float waveSpeed = 1.1f;
    public Color deepColor = new(0.1f, 0.33f, 0.55f);
    public Color crestColor = new(0.3f, 0.58f, 0.76f);

    private readonly List<(Transform Tile, MeshRenderer Look, Vector2 At)> _tiles = new();

    public int TileCount => _tiles.Count;

    protected override void OnCreated()
    {
        if (tileSize <= 0f || !float.IsFinite(tileSize)) return;
        int nx = Math.Clamp((int)MathF.Ceiling(extent.X / tileSize), 1, 200);
        int nz = Math.Clamp((int)MathF.Ceiling(extent.Y / tileSize), 1, 200);
        float sx = extent.X / nx, sz = extent.Y / nz;
        for (int z = 0; z < nz; z++)
        for (int x = 0; x < nx; x++)
        {
            var tile = World.CreateObject("Wave", Transform);
            var at = new Vector2(-extent.X / 2 + (x + 0.5f) * sx, -extent.Y / 2 + (z + 0.5f) * sz);
            tile.Transform.LocalPosition = new Vector3(at.X, surfaceHeight, at.Y);
            // A hair wider than the cell, so that neighbours at different heights leave no gap to look through.
            tile.Transform.LocalScale = new Vector3(sx * 1.02f, 0.1f, sz * 1.02f);
            var look = tile.AddComponent<MeshRenderer>();
            (look.mesh, look.color, look.castShadows) = (Mesh.Cube, deepColor, false);
            _tiles.Add((tile.Transform, look, at));
        }
        Swell();
    }

    protected override void OnFrame() => Swell();

    private void Swell()
    {
        float k = MathF.Tau / MathF.Max(waveLength, 1f);
        float t = Time * waveSpeed;
        foreach (var (tile, look, at) in _tiles)
        {
            float a = MathF.Sin((at.X * 0.8f + at.Y * 0.6f) * k - t);
            float b = MathF.Sin((at.X * -0.3f + at.Y * 0.95f) * k * 1.7f - t * 1.3f);
            float wave = (a + 0.5f * b) / 1.5f;
            tile.LocalPosition = new Vector3(at.X, surfaceHeight + wave * waveHeight - 0.05f, at.Y);
            look.color = Color.Lerp(deepColor, crestColor, (wave + 1f) * 0.5f);
        }
    }
}
