/*
 * Loads the build list's scenes one after another in a single headless world and compares the
 * baked navigation grid with a reference made by ray casts. The first scene with differing cells
 * fails the test under its name. A final count keeps the test from passing on grids that are empty
 * on both sides.
 */
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Tests.Navigation;

namespace Ravelmoor.Game.Tests.Levels;

public class NavBakeLevelTests
{
    /// <summary>Every shipped scene's walkable grid, as baked when it loads, is the grid that ray casts down through
    /// its colliders give, cell for cell.</summary>
    [Fact]
    public void Every_shipped_scene_bakes_the_grid_of_the_ray_casts()
    {
        var data = Path.Combine(Path.GetTempPath(), "ravelmoor-navbake-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), data, seed: 1, logToConsole: false);
            world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
            int baked = 0;
            foreach (var scene in world.BuildList.Names)
            {
                world.LoadSceneNow(scene);
                var nav = NavigationWorld.Of(world);
                var grid = nav.Grid;
                int excluded = nav.Settings.ExcludedLayers;
                // The filter drops colliders on excluded layers and those under a navigation
                // agent, so a unit standing in the scene doesn't alter the reference.
                var reference = BakeReference.ByRayCasts(PhysicsWorld.Of(world), nav.Settings,
                    c => !Layers.Contains(excluded, c.Object.Layer) && c.GetComponentInParent<NavAgent>() is null);
                var diffs = BakeReference.Differences(reference, grid);
                Assert.True(diffs.Count == 0, $"{scene}: {string.Join("; ", diffs)}");
                if (grid.WalkableCount > 0) baked++;
            }
            Assert.True(baked >= 8, $"only {baked} scenes have walkable ground");
        }
        finally
        {
            // Creating the world may fail before the folder exists; deleting a missing folder
            // would throw and hide that failure.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
