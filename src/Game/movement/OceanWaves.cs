using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// The sea's moving surface, laid out on its first frame. A calm sheet in <see cref="deepColor"/> covers the whole <see cref="extent"/> (local
/// units, centred on the object); over it, a patch of small tiles in front of the camera rolls with two crossing swells,
/// each tile lifted and shaded by its place on them, so that the water near the player heaves and its crests catch the
/// light. The tiles keep to a fixed world grid as the patch follows the camera, so the waves never slide with it. It
/// follows game time, so the sea stands still while the game is paused. Looks only: the water's collider is the
/// object's own.
/// </summary>
public class OceanWaves : Component
{
    public Vector2 extent = new(200, 200);

    /// <summary>The rolling patch, along and across the camera's view, in world units.</summary>
    public Vector2 patchSize = new(96, 160);
    public float tileSize = 3f;

    /// <summary>Local height of the calm surface.</summary>
    public float surfaceHeight;
    public float waveHeight = 0.12f;
    public float waveLength = 16f;

    /// <summary>Radians per second.</summary>
    public float waveSpeed = 1.1f;
    public Color deepColor = new(0.1f, 0.33f, 0.55f);
    public Color crestColor = new(0.3f, 0.58f, 0.76f);

    private readonly List<(Transform Tile, MeshRenderer Look)> _tiles = new();
    private int _across, _along;
    private Camera? _camera;

    public int TileCount => _tiles.Count;

    protected override void OnFirstFrame()
    {
        var sheet = World.CreateObject("CalmSea", Transform);
        sheet.Transform.LocalPosition = new Vector3(0, surfaceHeight - 0.1f, 0);
        sheet.Transform.LocalScale = new Vector3(extent.X, 0.1f, extent.Y);
        var calm = sheet.AddComponent<MeshRenderer>();
        (calm.mesh, calm.color, calm.castShadows) = (Mesh.Cube, deepColor, false);

        if (tileSize <= 0f || !float.IsFinite(tileSize)) return;
        _along = Math.Clamp((int)MathF.Ceiling(patchSize.X / tileSize), 1, 120);
        _across = Math.Clamp((int)MathF.Ceiling(patchSize.Y / tileSize), 1, 120);
        for (int i = 0; i < _along * _across; i++)
        {
            var tile = World.CreateObject("Wave", Transform);
            // A hair wider than the cell, so that neighbours at different heights leave no gap to look through.
            tile.Transform.LocalScale = new Vector3(tileSize * 1.04f, 0.1f, tileSize * 1.04f);
            var look = tile.AddComponent<MeshRenderer>();
            (look.mesh, look.color, look.castShadows) = (Mesh.Cube, deepColor, false);
            _tiles.Add((tile.Transform, look));
        }
        Swell();
    }

    protected override void OnFrame() => Swell();

    private void Swell()
    {
        if (_tiles.Count == 0) return;
        if (!_camera.Exists() || !_camera!.IsActiveAndEnabled) _camera = Camera.Main(World);
        var origin = Transform.Position;
        var centre = origin;
        var look = Vector3.UnitX;
        if (_camera is not null)
        {
            var f = _camera.Transform.Forward;
            var flat = new Vector3(f.X, 0f, f.Z);
            if (flat.LengthSquared() > 1e-6f) look = Vector3.Normalize(flat);
            centre = _camera.Transform.Position + look * (patchSize.X * 0.5f - 4f);
        }
        // Square the patch with the view's main axis, then snap it to the world grid of tiles.
        bool alongX = MathF.Abs(look.X) >= MathF.Abs(look.Z);
        int nx = alongX ? _along : _across, nz = alongX ? _across : _along;
        float x0 = MathF.Floor((centre.X - nx * tileSize * 0.5f) / tileSize) * tileSize;
        float z0 = MathF.Floor((centre.Z - nz * tileSize * 0.5f) / tileSize) * tileSize;

        float k = MathF.Tau / MathF.Max(waveLength, 1f);
        float t = Time * waveSpeed;
        float halfX = extent.X * 0.5f, halfZ = extent.Y * 0.5f;
        for (int i = 0; i < _tiles.Count; i++)
        {
            var (tile, shade) = _tiles[i];
            float wx = x0 + (i % nx + 0.5f) * tileSize, wz = z0 + (i / nx + 0.5f) * tileSize;
            float lx = wx - origin.X, lz = wz - origin.Z;
            bool onSea = MathF.Abs(lx) <= halfX && MathF.Abs(lz) <= halfZ;
            if (tile.Object.ActiveSelf != onSea) tile.Object.SetActive(onSea);
            if (!onSea) continue;
            float a = MathF.Sin((wx * 0.8f + wz * 0.6f) * k - t);
            float b = MathF.Sin((wx * -0.3f + wz * 0.95f) * k * 1.3f - t * 1.3f);
            float wave = (a + 0.35f * b) / 1.35f;
            tile.LocalPosition = new Vector3(lx, surfaceHeight + wave * waveHeight - 0.05f, lz);
            shade.color = Color.Lerp(deepColor, crestColor, (wave + 1f) * 0.5f);
        }
    }
}
