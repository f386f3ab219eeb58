/*
 * Runs a scene from text to behaviour: YAML held in memory is loaded by name, and the objects
 * built from it are stepped with physics, navigation and particles working together. The checks
 * build on one another, from the baked grid through the walk to the trigger. A second load at the
 * end must leave nothing of the first behind.
 */
using System.Numerics;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Particles;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Tests.Physics;

namespace Ravelmoor.Engine.Tests.Navigation;

public class SceneSimulationTests
{
    /// <summary>
    /// The ground's top lies at y = 0 (-0.5 plus half of 1). The wall spans z from -6 to 6 across
    /// the straight line from soldier to pickup, so a direct walk is blocked.
    /// </summary>
    private const string Arena = """
        objects:
          - name: Ground
            position: [0, -0.5, 0]
            components:
              - type: BoxCollider
                size: [30, 1, 30]
          - name: Wall
            position: [0, 1.5, 0]
            components:
              - type: BoxCollider
                size: [1, 3, 12]
          - name: Soldier
            tag: player
            position: [-5, 0, 0]
            components:
              - type: BoxCollider
                size: [0.8, 2, 0.8]
                center: [0, 1, 0]
              - type: Rigidbody
                mass: 70
                freezeRotation: true
                collisionDetection: Continuous
              - type: NavAgent
                speed: 5
          - name: Pickup
            position: [5, 0.5, 0]
            components:
              - type: SphereCollider
                isTrigger: true
                radius: 1
              - type: ParticleEmitter
                burstCount: 5
                playOnAwake: true
        """;

    [Fact]
    public void A_loaded_scene_is_baked_and_its_soldier_walks_round_the_wall_into_a_trigger()
    {
        var assets = new MemoryAssetSource()
            .Add("scenes/build.yaml", "scenes: [arena]")
            .Add("scenes/arena.yaml", Arena);
        using var world = PhysicsFixture.NewWorld(assets);
        world.LoadSceneNow("arena");
        var nav = NavigationWorld.Of(world);
        Assert.False(nav.Grid.IsWalkable(new Vector3(0, 0, 3))); // the wall
        Assert.True(nav.Grid.IsWalkable(new Vector3(0, 0, 8))); // round its end

        var soldier = world.Find("Soldier")!;
        var pickup = world.Find("Pickup")!;
        var log = pickup.AddComponent<HookLog>();
        Assert.Equal(CollisionDetection.Continuous, soldier.GetComponent<Rigidbody>()!.collisionDetection);
        soldier.GetComponent<NavAgent>()!.SetDestination(pickup.Transform.Position);
        world.Steps(1);
        Assert.Equal(5, pickup.GetComponent<ParticleEmitter>()!.Particles.Count);

        // 300 steps of 0.02 s give 6 s, or up to 30 units at speed 5; the way round the wall is
        // roughly 17.
        world.Steps(300);
        Assert.Equal(1, log.Count("trigger", "Soldier"));
        Assert.True(Vector3.Distance(soldier.Transform.Position, new Vector3(5, 0, 0)) < 0.5f);

        // Loading again replaces everything: the old bodies are gone and hear nothing more.
        world.LoadSceneNow("arena");
        world.Steps(5);
        // Ground, wall, soldier and pickup have one collider each; colliders left from the first
        // load would raise the count above 4.
        Assert.Equal(4, world.Physics().ActiveColliderCount);
        Assert.Equal(1, log.Count("trigger", "Soldier"));
    }
}
