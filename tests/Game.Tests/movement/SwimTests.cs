using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game.Movement;

namespace Ravelmoor.Game.Tests.Movement;

/// <summary>The shipped enemies pushed off a quay into the sea, as a boat or a blast would push them.</summary>
public class SwimTests
{
    // A quay for x < 0 (top at y = 0) and the sea beyond it, its collider's top a little lower, as in the levels.
    private const string Harbour = """
        objects:
          - name: Quay
            position: [-20, -0.5, 0]
            components:
              - { type: BoxCollider, size: [40, 1, 40] }
          - name: SM_Env_Ocean
            layer: 4
            position: [20, -0.52, 0]
            components:
              - { type: BoxCollider, size: [40, 1, 40] }
        """;

    [Theory]
    [InlineData("templates/enemies/raider")]
    [InlineData("templates/enemies/guard")]
    [InlineData("templates/enemies/champion")]
    public void An_enemy_pushed_into_the_sea_swims_a_unit_deep_without_sinking_and_walks_out_at_the_shore(string template)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ravelmoor-swim-" + Guid.NewGuid().ToString("N"));
        var assets = new OverlayAssetSource(DirectoryAssetSource.BesideBinaries()).Add("scenes/harbour.yaml", Harbour).Add("scenes/build.yaml", "scenes:\n  - harbour\n");
        using var world = GameBoot.CreateWorld(assets, dir, seed: 1, logToConsole: false);
        try
        {
            world.LoadSceneNow("harbour");
            var enemy = world.Instantiate(world.Assets.LoadTemplate(template)!, new Vector3(-1, 0, 0), MathUtil.Euler(0, 90, 0));
            var body = enemy.GetComponent<Rigidbody>()!;
            world.RunFor(0.5f, World.DefaultFixedStep);
            float standing = enemy.Transform.Position.Y;
            Assert.InRange(standing, -0.02f, 0.02f); // on its feet, not sunk into the quay

            // Knocked out into the water (its own legs never take it off the walkable ground).
            body.Position = new Vector3(3, 0.3f, 0);
            world.RunFor(3f, World.DefaultFixedStep);
            var box = enemy.GetComponent<BoxCollider>()!;
            Assert.True(enemy.Transform.Position.X > 1f, $"not pushed into the sea (x = {enemy.Transform.Position.X})");
            Assert.Equal(Swim.SwimmingCentre, box.center.Y);
            // One unit of its own (the champion is bigger) deeper than on the quay: neither on top of the water nor
            // through it, and it stays so.
            float swimming = standing - enemy.Transform.LossyScale.Y;
            Assert.InRange(enemy.Transform.Position.Y, swimming - 0.1f, swimming + 0.1f);
            world.RunFor(3f, World.DefaultFixedStep);
            Assert.InRange(enemy.Transform.Position.Y, swimming - 0.1f, swimming + 0.1f);

            // It wades back to the quay on its own and stands again.
            Assert.True(enemy.GetComponent<NavAgent>()!.SetDestination(new Vector3(-4, 0, 0)));
            world.RunFor(4f, World.DefaultFixedStep);
            Assert.True(enemy.Transform.Position.X < -2f, $"did not come out (x = {enemy.Transform.Position.X})");
            Assert.Equal(Swim.StandingCentre, box.center.Y);
            Assert.InRange(enemy.Transform.Position.Y, standing - 0.1f, standing + 0.1f);
            Assert.Empty(world.Log.Errors);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
