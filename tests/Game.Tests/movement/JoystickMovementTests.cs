/*
 * Checks how the stick moves, turns and animates the player's soldier, and how a boost, a disabled
 * movement, frozen time and a target change that. Soldier builds the unit, Drag or the "d" key
 * sets the input, and the world is then advanced in fixed steps, 50 to the second. A frame runs
 * its physics step before it reads the stick, so new input moves the body one step later; tests
 * that measure a distance allow for this with an extra step.
 */
using System.Numerics;
using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Tests.Units;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Movement;

public class JoystickMovementTests
{
    private const float Step = World.DefaultFixedStep;

    /// <summary>The player's soldier on a stick: a body without gravity, an animation player, the unit and the movement.</summary>
    private static (JoystickProMovement Move, AnimationPlayer Anim, Joystick Stick) Soldier(UnitsWorld w)
    {
        var stick = w.Create("Joystick", Vector3.Zero).AddComponent<Joystick>();
        var player = w.Player(Vector3.Zero);
        var o = player.Object;
        o.AddComponent<BoxCollider>();
        // These worlds have no floor, so with gravity on the soldier would fall and spoil the
        // position checks.
        var rb = o.AddComponent<Rigidbody>();
        (rb.useGravity, rb.freezeRotation) = (false, true);
        var anim = o.AddComponent<AnimationPlayer>();
        var move = o.AddComponent<JoystickProMovement>();
        move.variableJoystick = stick;
        return (move, anim, stick);
    }

    /// <summary>Holds the stick and drags it by a share of its radius: x right, y up.</summary>
    private static void Drag(UnitsWorld w, Joystick stick, Vector2 share)
    {
        var centre = stick.ReferenceRect.Center;
        var input = w.World.Input;
        // The press needs a step of its own at the centre, so that the stick is held before the
        // pointer moves away. A stick that is already held is only moved.
        if (!stick.IsHeld)
        {
            input.SetPointerPosition(centre);
            input.SetPointerButton(0, true);
            w.Step(1, Step);
        }
        // Pointer y grows downwards, so the share's y is negated: (0, 0.5) puts the pointer half a
        // radius above the centre. No step follows here; the caller must step before the new share
        // counts.
        input.SetPointerPosition(centre + new Vector2(share.X, -share.Y) * stick.radius);
    }

    private static void Release(UnitsWorld w)
    {
        // Lets go of both kinds of input, so it serves after Drag and after the "d" key alike. The
        // stick notices on the next step.
        w.World.Input.SetPointerButton(0, false);
        w.World.Input.SetKey("d", false);
    }

    /// <summary>
    /// Full speed is 4 units a second, or 14 when boosted; half a stick halves them to 2 and 7.
    /// </summary>
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 7f)]
    public void Half_a_stick_up_faces_world_plus_x_and_moves_at_half_speed(bool boosted, float perSecond)
    {
        using var w = new UnitsWorld();
        var (move, anim, stick) = Soldier(w);
        Drag(w, stick, new Vector2(0, 0.5f));
        if (boosted) move.speedBoost();
        // This step lets the frame read the drag, so that the 50 steps measured from the start
        // position are all driven by it.
        w.Step(1, Step);
        var start = move.Transform.Position;

        w.Step(50, Step);
        Assert.Equal(new Vector3(0.5f, 0, 0), move.Inputs);
        Assert.True(Vector3.Dot(move.Transform.Forward, Vector3.UnitX) > 0.9999f);
        var moved = move.Transform.Position - start;
        Assert.Equal(perSecond, moved.X, 2);
        Assert.Equal(0f, moved.Z, 3);
        Assert.Equal("infantry_02_walk", anim.CurrentState);
    }

    [Fact]
    public void The_stick_to_the_right_turns_and_moves_the_soldier_along_world_minus_z()
    {
        using var w = new UnitsWorld();
        var (move, _, _) = Soldier(w);
        w.World.Input.SetKey("d", true);
        w.Step(1, Step);
        var start = move.Transform.Position;

        w.Step(50, Step);
        Assert.True(Vector3.Dot(move.Transform.Forward, -Vector3.UnitZ) > 0.9999f);
        // The key counts as a full stick, so one second covers the whole 4 units.
        Assert.Equal(-4f, (move.Transform.Position - start).Z, 2);
    }

    [Fact]
    public void A_released_stick_neither_moves_nor_turns_and_returns_from_walk_to_idle_only()
    {
        using var w = new UnitsWorld();
        var (move, anim, _) = Soldier(w);
        w.World.Input.SetKey("d", true);
        w.Step(10, Step);
        Release(w);
        // The release is read in this step; only after it can the pose be taken as the one that
        // must not change.
        w.Step(1, Step);
        var rest = (move.Transform.Position, move.Transform.Rotation);

        w.Step(30, Step);
        Assert.Equal(Vector3.Zero, move.Inputs);
        Assert.Equal(rest, (move.Transform.Position, move.Transform.Rotation));
        Assert.Equal("infantry_01_idle", anim.CurrentState);

        anim.Play("infantry_04_attack_A"); // a state of the combat behaviour stays when the stick is released
        w.Step(5, Step);
        Assert.Equal("infantry_04_attack_A", anim.CurrentState);
    }

    [Theory]
    [InlineData("", "infantry_01_idle", null)]               // no walk state: nothing is played
    [InlineData("infantry_02_walk", "", "infantry_02_walk")] // no idle state: the walk runs on
    public void Empty_state_names_leave_the_animation_alone(string walk, string idle, string? afterRelease)
    {
        using var w = new UnitsWorld();
        var (move, anim, _) = Soldier(w);
        (move.walk, move.idleAnim) = (walk, idle);
        w.World.Input.SetKey("d", true);
        w.Step(10, Step);
        Release(w);
        w.Step(10, Step);
        Assert.Equal(afterRelease, anim.CurrentState);
        // Nine or ten steps of 0.08 units pass the half unit, which shows that walking does not
        // depend on a state being played.
        Assert.True(move.Transform.Position.Z < -0.5f);
    }

    [Fact]
    public void A_boost_lasts_five_seconds_from_the_first_call_and_waits_while_time_stands_still()
    {
        using var w = new UnitsWorld();
        var (move, _, _) = Soldier(w);
        w.Step(1, Step);

        move.speedBoost();
        w.World.TimeScale = 0f;
        w.World.Input.SetKey("d", true);
        var frozenAt = move.Transform.Position;
        // 300 steps are six seconds, longer than the boost itself, so a boost counted in real time
        // would be over before the soldier moves.
        w.Step(300, Step);
        Assert.Equal(frozenAt, move.Transform.Position); // no physics step, no move
        w.World.TimeScale = 1f;

        w.RunFor(3f, Step);
        move.speedBoost(); // does not extend the first
        // 3 + 1.9 = 4.9 seconds is just inside the first boost, and 0.2 more is just past it. Had
        // the second call restarted the time, the speed would still be 14 at 5.1.
        w.RunFor(1.9f, Step);
        Assert.Equal(14f, move.Speed);
        w.RunFor(0.2f, Step);
        Assert.Equal(4f, move.Speed);
    }

    [Fact]
    public void A_disabled_movement_holds_still_and_resumes_with_the_current_stick()
    {
        using var w = new UnitsWorld();
        var (move, _, _) = Soldier(w);
        w.Step(1, Step);
        move.disableJoystick();
        w.World.Input.SetKey("d", true);
        w.Step(30, Step);
        Assert.Equal(Vector3.Zero, move.Transform.Position);
        Assert.Equal(Vector3.Zero, move.Inputs);

        move.enableJoystick();
        w.Step(51, Step); // the first step of a frame comes before the frame reads the stick
        Assert.Equal(-4f, move.Transform.Position.Z, 2);
    }

    [Fact]
    public void With_a_target_the_soldier_faces_it_while_walking_along_the_stick()
    {
        using var w = new UnitsWorld();
        var (move, _, _) = Soldier(w);
        // The mark stands on +Z while the stick sends the soldier along -Z, so he walks backwards.
        // Facing the target and facing the way he walks are thus opposite, and the check cannot
        // confuse them.
        var enemy = w.Unit<AI_Behavior>("Mark", new Vector3(0, 0, 50));
        enemy.attackingTag = "nobody";
        w.World.Input.SetKey("d", true);
        w.Step(1, Step);
        w.Step(50, Step);

        var toTarget = Vector3.Normalize(enemy.Transform.Position - move.Transform.Position);
        Assert.True(Vector3.Dot(move.Transform.Forward, toTarget) > 0.9999f);
        Assert.Equal(-4f, move.Transform.Position.Z, 1);
    }
}
