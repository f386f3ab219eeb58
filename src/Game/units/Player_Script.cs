using System.Collections;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Audio;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Movement;

namespace Ravelmoor.Game.Units;

/// <summary>
/// The player's own soldier. It never walks by itself (the joystick or a boat moves it): it takes the nearest living
/// enemy within 100 units, keeps turned toward it, and on each attack tick fires a burst of <see cref="fireBurst"/>
/// shots from each of its two firing points while the target is in reach. It has a special power, a fire-burst boost
/// and a revive, remembers the last vehicle it touched, and loses the level when a body bearing its attacking tag
/// touches it. At 0 hit points it only carries the label "death": it is neither removed nor paid for.
/// </summary>
public class Player_Script : AI_Behavior
{
    /// <summary>Fixed radius of the nearest-enemy search (<see cref="AI_Behavior.searchDistance"/> is not used).</summary>
    public const float SearchRadius = 100f;

    public const string FireBurstRoutine = "FireBurstMethod";

    /// <summary>The object of the vehicle the unit's body last touched; kept when the contact ends.</summary>
    public SceneObject? vehicle;
    public Routine? shotRoutine;
    public Routine? shotRoutine2;
    public int fireBurst = 22;
    public int originalFireBurst;

    /// <summary>Length of a fire-burst boost, seconds.</summary>
    public int speedBoostTime = 20;

    /// <summary>Spacing of the shots within a burst, seconds.</summary>
    public float shootingSpeed = 0.2f;
    public float originalShootingSpeed;
    public Label? debugText;
    public bool playerOne;

    /// <summary>Drawn on each shot of the special power, as its child: the stretch its ray hurts for its 2 seconds and a
    /// burst where it appears. It goes with the shot.</summary>
    public Template? powerEffect;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        originalFireBurst = fireBurst;
        originalShootingSpeed = shootingSpeed;
    }

    /// <summary>Replaces the base update: the player's unit never runs death or Walk from here.</summary>
    protected override void OnFrame()
    {
        if (IsRemoteCopy())
        {
            Transform.Position = MathUtil.MoveTowards(Transform.Position, position, clientSpeed * DeltaTime);
            EaseRotation(4f * DeltaTime);
            if (Vector3.DistanceSquared(Transform.Position, position) >= 1e-10f) anim.Live()?.Play(walk);
        }

        var label = debugText.Live();
        if (label is not null)
        {
            var target = enemyTarget.Live();
            label.text = target is not null ? target.Name : "err";
        }

        rotate2();

        if (hitPoints <= 0) status = "death";

        switch (status)
        {
            case "find": find(); break;
            case "attack": status = "attacking"; break;
        }
    }

    protected override void OnLateFrame() => rotate2();

    /// <summary>Another phone's unit in a match: connected, not the master client, and its view not owned here.</summary>
    private bool IsRemoteCopy()
    {
        var mp = Multiplayer;
        return mp.IsConnected && !mp.IsMasterClient && !mp.OwnsView(Object);
    }

    // ---- search ----

    /// <summary>The nearest living enemy within 100 units becomes the target; "attack" once it is within reach.</summary>
    public override void find()
    {
        CollectCandidates(SearchRadius);
        if (attackableEnemies.Count > 0) enemyTarget = GetClosestEnemy(attackableEnemies);
        if (canAttackEnemy()) status = "attack";
    }

    /// <summary>The element nearest to the unit; on equal distances the earlier one. None for an empty list.</summary>
    public SceneObject? GetClosestEnemy(List<SceneObject> enemies)
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        var here = Transform.Position;
        foreach (var e in enemies)
        {
            float d = Vector3.Distance(e.Transform.Position, here);
            if (d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }
        return best;
    }

    // ---- firing ----

    /// <summary>The attack tick: search again when the target is gone or out of reach; fire a burst at a live target in reach.</summary>
    public override void Attack()
    {
        if ((!enemyTarget.Exists() && status == "attacking") || !canAttackEnemy()) find();
        var targetUnit = enemyTarget.Live()?.GetComponent<AI_Behavior>();
        if (targetUnit is null || status != "attacking" || targetUnit.hitPoints < 1 || !canAttackEnemy()) return;
        if (fireBurst <= 0) return;
        var burst = new Burst(this, fireBurst, shootingSpeed, World.TimeD);
        burst.Routine = StartRoutine(burst);
        shotRoutine = shotRoutine2 = burst.Routine;
    }

    /// <summary>
    /// One routine for a whole burst. Shot i (from both firing points, the first one first) comes on the first frame
    /// after the burst's own whose game time has reached the burst's start plus <c>spacing * i</c>, exactly when a
    /// routine of its own that waited that long would have woken: the same shots at the same frames and in the same
    /// order, without a routine, a body and a wait made for every shot. The count and spacing are taken at the start.
    /// </summary>
    private sealed class Burst(Player_Script owner, int count, float spacing, double start) : IEnumerator
    {
        public Routine? Routine;
        private int _next;
        private bool _begun;

        public object? Current => null;

        public bool MoveNext()
        {
            if (!_begun)
            {
                _begun = true;
                return true;
            }
            double now = owner.World.TimeD;
            while (_next < count && start + Math.Max(0f, spacing * _next) <= now + 1e-9)
            {
                _next++;
                if (!Fire(owner.Bullet_Emitter) || !Fire(owner.Bullet_EmitterSecondHand)) return false;
            }
            return _next < count;
        }

        /// <summary>One shot; false once the burst has been stopped (by the shot's own consequences, say). A shot that
        /// throws is logged and the burst goes on, as the other shots of a burst did when each was a routine.</summary>
        private bool Fire(SceneObject? from)
        {
            try
            {
                owner.shoot(from);
            }
            catch (Exception e)
            {
                owner.World.Log.Exception(e, $"routine 'shot' on '{owner.Object.Name}'");
            }
            return Routine is not { IsDone: true };
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Only another phone's copy approaches (by the state it receives); the unit itself never walks.</summary>
    public override void Walk()
    {
        if (!IsRemoteCopy()) return;
        if (!enemyTarget.Exists()) status = "find";
        if (Transform.Position != position) anim.Live()?.Play(walk);
        if (canAttackEnemy())
        {
            status = "attacking";
            Log.Info("attacking from walk");
        }
    }

    /// <summary>Four shots that stay where they are made, 0.2 s apart: behind, ahead, right, left (the directions are
    /// taken now; each shot faces the way the unit faces when it is made).</summary>
    public void superPower()
    {
        GameSounds.Play(World, GameSounds.Power);
        var forward = Transform.Forward;
        var right = Transform.Right;
        shotRoutine = StartRoutine(superPower(0.2f, -forward));
        shotRoutine = StartRoutine(superPower(0.4f, forward));
        shotRoutine = StartRoutine(superPower(0.6f, right));
        shotRoutine = StartRoutine(superPower(0.8f, -right));
    }

    /// <summary>Timed routine: waits <paramref name="waitTime"/> seconds of game time, then one directed shot.</summary>
    public IEnumerator superPower(float waitTime, Vector3 force)
    {
        yield return Wait.Seconds(waitTime);
        var shot = shootDirection(Object, force);
        if (shot is not null && powerEffect is not null)
            World.Instantiate(powerEffect, shot.Transform.Position, shot.Transform.Rotation, shot.Transform);
    }

    /// <summary>Faster, longer bursts for <see cref="speedBoostTime"/> seconds after the latest pick-up.</summary>
    public void FireBurst()
    {
        shootingSpeed = 0.04f;
        fireBurst = 80;
        StopRoutine(FireBurstRoutine);
        StartRoutine(FireBurstRoutine, FireBurstMethod());
    }

    public IEnumerator FireBurstMethod()
    {
        yield return Wait.Seconds(speedBoostTime);
        fireBurst = originalFireBurst;
        shootingSpeed = originalShootingSpeed;
    }

    // ---- revive, vehicles, the losing contact ----

    public void revivePlayer()
    {
        Log.Info("revivePlayer ******");
        hitPoints = 5;
        World.TimeScale = 1f;
    }

    /// <summary>Boards or leaves the vehicle last touched.</summary>
    public void interact()
    {
        var v = vehicle.Live();
        if (v is null) return;
        v.GetComponent<Vehicle>()?.seatPlayer(Object);
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        // The vehicle is remembered first: a boat is never the toucher that loses the level.
        if (other.GetComponent<Vehicle>() is not null) vehicle = other;
        if (other.Tag != attackingTag) return;
        Log.Info("collided" + other.Name);
        var cause = TouchCause(other.Name);
        // The toucher goes without paying: it did not die.
        World.Destroy(other);
        // The soldier flashes and falls over the frozen game (both run on real time); the fall holds the defeat panel
        // back for a moment, so that it is seen.
        GetComponent<HitFlash>()?.Flash();
        var controller = World.FindWithTag(GameController.ControllerTag)?.GetComponent<GameController>();
        if (controller is not null)
        {
            controller.lossCause = cause;
            controller.gameOver_method();
        }
        GetComponent<SoldierFall>()?.Fall();
    }

    /// <summary>"A raider reached your soldier" for an object named "Raider" (a copy's "(2)" and the like dropped).</summary>
    public static string TouchCause(string name)
    {
        var kind = name;
        int cut = kind.IndexOfAny(['(', '_', '#']);
        if (cut > 0) kind = kind[..cut];
        kind = kind.Trim().ToLowerInvariant();
        if (kind.Length == 0) return "An enemy reached your soldier";
        var article = "aeiou".Contains(kind[0], StringComparison.Ordinal) ? "An " : "A ";
        return article + kind + " reached your soldier";
    }
}
