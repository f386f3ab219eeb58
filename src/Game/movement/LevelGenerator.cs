using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// Fills a <see cref="width"/> × <see cref="height"/> rectangle of the ground, centred on the world origin, with wall
/// blocks on a 2-unit grid: every cell draws a fresh random value from the engine's seeded random (so one seed gives
/// one level), a draw above 0.7 puts a wall there (a child of this object), and the first other cell, column by column
/// (x outer, z inner), gets the copy of the player's template. Runs on the first frame.
/// </summary>
public class LevelGenerator : Component
{
    public const float Spacing = 2f;
    public const float WallChance = 0.7f;

    // A negative extent places no column (or row); above 1,000 units a level would be hundreds of thousands of cells.
    [SceneRange(int.MinValue, 1_000)] public int width = 10;
    [SceneRange(int.MinValue, 1_000)] public int height = 10;
    public Template? wall;
    public Template? player;
    public bool playerSpawned;

    /// <summary>The player copy this generator placed, if any.</summary>
    public SceneObject? SpawnedPlayer { get; private set; }

    protected override void OnFirstFrame() => GenerateLevel();

    public void GenerateLevel()
    {
        int walls = 0;
        uint layout = 2166136261; // a fingerprint of the wall cells, so that the log tells two levels apart
        // Long counters: a width near int.MaxValue must end the loop, not wrap it.
        for (long x = 0; x <= width; x += 2)
        {
            for (long z = 0; z <= height; z += 2)
            {
                float r = World.Random.Value;
                float cx = x - width * 0.5f, cz = z - height * 0.5f;
                if (r > WallChance)
                {
                    if (wall is null) continue;
                    World.Instantiate(wall, new Vector3(cx, 1f, cz), Quaternion.Identity, Transform);
                    walls++;
                    layout = (layout ^ (uint)(x * 7919 + z)) * 16777619;
                }
                else if (!playerSpawned && player is not null)
                {
                    SpawnedPlayer = World.Instantiate(player, new Vector3(cx, 1.25f, cz), Quaternion.Identity);
                    playerSpawned = true;
                }
            }
        }
        var at = SpawnedPlayer.Live()?.Transform.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"level generated: {walls} walls, layout {layout:x8}, the player {(at is { } p ? $"at ({p.X}, {p.Z})" : "not placed")}"));
    }
}
