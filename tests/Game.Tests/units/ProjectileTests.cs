/*
 * Tests what a shot hurts, how long it lasts, and how `DontGoThroughThings` handles a body too
 * fast for the physics step. Shots come straight from the template or through a unit's `shoot` and
 * `shootDirection`; the world is then stepped and hit points, positions and existence are read
 * back. The guard tests build their body with `FastBox` and step by the fixed step, so that one
 * call to `Step` is one move of three units.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Units;

public class ProjectileTests
{
    /// <summary>
    /// No object here bears the tag "nobody", so the enemy has no one to attack. Ten hit points
    /// leave room to read the damage of one hit, and a small `size` lets several boxes stand apart
    /// along one ray.
    /// </summary>
    private static AI_Behavior Enemy(UnitsWorld w, string name, Vector3 position, int armor = 0, float size = 1f)
    {
        var e = w.BoxedUnit<AI_Behavior>(name, position);
        (e.attackingTag, e.hitPoints, e.armor) = ("nobody", 10, armor);
        e.Object.GetComponent<BoxCollider>()!.size = new Vector3(size);
        return e;
    }

    /// <summary>A projectile at the origin facing +Z, standing still.</summary>
    private static SceneObject Shot(UnitsWorld w) => w.World.Instantiate(w.Template("templates/shot"), Vector3.Zero, Quaternion.Identity);

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 1)]
    [InlineData(5, 1)]
    public void A_projectile_hurts_an_enemy_in_its_ray_by_three_less_armour_at_least_one_and_is_gone_after_that_frame(int armor, int lost)
    {
        // Damage is 3 less armour, raised to 1 when it would be lower: armour 2 gives 1, and
        // armour 5 gives -2, which becomes 1. One step is enough, as the shot looks along its ray
        // on its first frame.
        using var w = new UnitsWorld();
        var enemy = Enemy(w, "Enemy", new Vector3(0, 0, 1.5f), armor);
        var shot = Shot(w);

        w.Step();
        Assert.Equal(10 - lost, enemy.hitPoints);
        Assert.False(shot.Exists());
    }

    [Fact]
    public void Every_enemy_within_the_two_units_of_one_frame_is_hurt_and_others_are_passed_over()
    {
        using var w = new UnitsWorld();
        // The wall stands in front of both enemies but has no unit behaviour, so it neither takes
        // damage nor shields what is behind it.
        var wall = w.Create("Wall", new Vector3(0, 0, 0.5f));
        wall.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.1f);
        var near = Enemy(w, "Near", new Vector3(0, 0, 1f), size: 0.4f);
        // Bearing the enemy tag is not enough to be hurt: the crate has no `AI_Behavior`, and the
        // ray must go on past it to reach Far.
        var tagOnly = w.Create("Crate", new Vector3(0, 0, 1.3f), AI_Behavior.EnemyTag);
        tagOnly.AddComponent<BoxCollider>().size = new Vector3(0.2f);
        var far = Enemy(w, "Far", new Vector3(0, 0, 1.7f), size: 0.4f);
        // With a box of 0.4 the near face is at 2.5 - 0.2 = 2.3, past the two units, while Far's
        // is at 1.5.
        var beyond = Enemy(w, "Beyond", new Vector3(0, 0, 2.5f), size: 0.4f);
        var shot = Shot(w);

        w.Step();
        Assert.Equal((7, 7, 10), (near.hitPoints, far.hitPoints, beyond.hitPoints));
        Assert.False(shot.Exists());
    }

    [Fact]
    public void An_aimed_shot_looks_at_the_target_is_pushed_along_the_shooters_facing_and_lasts_two_seconds()
    {
        using var w = new UnitsWorld();
        var shooter = w.Unit<AI_Behavior>("Shooter", Vector3.Zero, tag: "player");
        var emitter = w.World.CreateObject("Emitter", shooter.Transform);
        // The emitter is a child of the shooter, so its world height is 1, the same as the
        // target's. The aim is then level, straight along +Z.
        emitter.Transform.LocalPosition = new Vector3(0, 1, 0);
        (shooter.Bullet, shooter.Bullet_Emitter, shooter.Bullet_Forward_Force) = (w.Template("templates/shot"), emitter, 100f);
        var target = w.Create("Target", new Vector3(0, 1, 40), AI_Behavior.EnemyTag);
        var ally = w.Create("Ally", new Vector3(0, 1, 3), "ally");
        ally.AddComponent<BoxCollider>();
        w.Step();
        // Set by hand because a search passes over objects without an `AI_Behavior`, and this
        // target has just the tag.
        shooter.enemyTarget = target;

        shooter.shoot(shooter.Bullet_Emitter);
        var shot = w.World.FindWithTag("shot")!;
        Assert.True(Vector3.Dot(shot.Transform.Forward, Vector3.UnitZ) > 0.9999f);
        w.RunFor(1f);
        // A one-step force: 100 ÷ 1 kg × 0.02 s = 2 units per second, through the ally untouched.
        Assert.InRange(shot.Transform.Position.Z, 1.9f, 2.1f);
        Assert.True(ally.Exists());
        // The run comes to 1.95 s here and to 2.05 s after the next one, on either side of the
        // two-second life.
        w.RunFor(0.95f);
        Assert.True(shot.Exists());
        w.RunFor(0.1f);
        Assert.False(shot.Exists());

        shooter.enemyTarget = null;
        shooter.attackingTag = "nobody";
        // An unturned shooter makes the emitter's up direction world +Y, which the next check
        // compares with.
        shooter.Transform.Rotation = Quaternion.Identity;
        shooter.shoot(emitter); // no target: it points up off the firing point
        Assert.True(Vector3.Dot(w.World.FindWithTag("shot")!.Transform.Forward, Vector3.UnitY) > 0.9999f);
        shooter.shoot(null);    // no firing point: no shot
        // The aimed shot has already expired, so the one left is the upward shot and the call with
        // null added none.
        Assert.Single(w.World.FindAllWithTag("shot"));
    }

    [Fact]
    public void A_directed_shot_sits_at_height_two_and_a_half_and_hurts_what_is_ahead_for_two_seconds()
    {
        using var w = new UnitsWorld();
        var shooter = w.Unit<AI_Behavior>("Shooter", new Vector3(1, 0, 1), tag: "player");
        (shooter.Bullet, shooter.Bullet_Forward_Force) = (w.Template("templates/shot"), 500f);
        // The facing (+X) differs from the direction passed below (+Z), so the later hit shows
        // which of the two the ray follows: the enemy stands along +X.
        shooter.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX);
        w.Step();

        shooter.shootDirection(shooter.Object, Vector3.UnitZ);
        var shot = w.World.FindWithTag("shot")!;
        Assert.Null(shot.GetComponent<Rigidbody>());
        w.RunFor(1f);
        // The height is 2.5 though the shooter stands at 0. Without a body the force of 500 has
        // nothing to push, so the position is exact after a second.
        Assert.Equal(new Vector3(1, 2.5f, 1), shot.Transform.Position);

        // Made a second after the shot, to show that a waiting shot still hurts. The box's near
        // face is at 2.3, or 1.3 ahead of the shot.
        var enemy = Enemy(w, "Walker", new Vector3(2.8f, 2.5f, 1), size: 1f);
        w.Step();
        Assert.Equal(7, enemy.hitPoints);
        Assert.False(shot.Exists());
    }

    /// <summary>
    /// Gravity is off so the box moves along X alone. At 150 units per second a fixed step of 0.02
    /// s carries it 3 units, three times its own width.
    /// </summary>
    private static (Rigidbody Body, DontGoThroughThings Guard) FastBox(UnitsWorld w, float speed)
    {
        var o = w.Create("Fast", Vector3.Zero);
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(speed, 0, 0);
        return (rb, o.AddComponent<DontGoThroughThings>());
    }

    [Fact]
    public void The_guard_puts_a_body_that_jumped_a_wall_back_with_its_centre_short_of_the_surface()
    {
        using var w = new UnitsWorld();
        // The wall fills x from 1.5 to 1.6. After one step the body's box spans 2.5 to 3.5, so it
        // never overlaps the wall at the end of a step and the guard has to notice the jump.
        var wall = w.Create("Wall", new Vector3(1.55f, 0, 0));
        wall.AddComponent<BoxCollider>().size = new Vector3(0.1f, 4, 4);
        var (body, guard) = FastBox(w, 150f); // 3 units per step

        w.Step(1, World.DefaultFixedStep);
        Assert.Equal(0.5f, guard.minimumExtent, 4);
        Assert.InRange(body.Position.X, 2.9f, 3.1f); // the step jumped the wall
        w.Step(1, World.DefaultFixedStep);
        // The centre goes 0.45 short of the face at 1.5, which is 1.05. The half width is 0.5, so
        // the box overlaps the wall by 0.05 and ordinary contact holds it on the near side from
        // there.
        Assert.Equal(1.5f - 0.45f, guard.previousPosition.X, 3); // where the guard put it before this step
        w.Step(10, World.DefaultFixedStep);
        Assert.InRange(body.Position.X, 0.9f, 1.06f);
    }

    [Fact]
    public void The_guard_counts_no_collider_of_its_own_body_and_hands_a_skipped_trigger_its_entry()
    {
        using var w = new UnitsWorld();
        // The gate fills 4.5 to 4.6, between the body's stops at 3 and 6, whose boxes end at 3.5
        // and begin at 5.5. No stop overlaps it, so the entry has to come from the guard.
        var gate = w.Create("Gate", new Vector3(4.55f, 0, 0));
        var trigger = gate.AddComponent<BoxCollider>();
        (trigger.size, trigger.isTrigger) = (new Vector3(0.1f, 4, 4), true);
        var seen = gate.AddComponent<TriggerCounter>();
        var (body, _) = FastBox(w, 150f);

        w.Step(5, World.DefaultFixedStep);
        // Five steps of 3 make 15. A guard that took the body's own collider for an obstacle would
        // have set it back.
        Assert.InRange(body.Position.X, 14.9f, 15.1f); // free flight: 3 units a step, never pulled back
        Assert.Equal(1, seen.Entries);
    }

    private sealed class TriggerCounter : Component
    {
        public int Entries;

        protected override void OnTriggerEntered(Collider other) => Entries++;
    }
}
