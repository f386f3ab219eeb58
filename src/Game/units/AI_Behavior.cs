using System.Collections;
using System.Numerics;
using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Game.Audio;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Items;
using Ravelmoor.Game.Platform;

namespace Ravelmoor.Game.Units;

/// <summary>
/// The combat behaviour every soldier shares: find a target among the objects bearing <see cref="attackingTag"/>, walk
/// to it with the navigation agent, strike it while it is within <see cref="range"/>, take hits reduced by
/// <see cref="armor"/> (never below 1), and die: the death animation plays and the unit is removed 2 seconds later,
/// paying <see cref="goldValue"/> into the player record when it was an "enemy".
/// <para>
/// Two clocks drive it: the per-frame update runs the state label <see cref="status"/>, and a repeating attack tick
/// calls <see cref="Attack"/> every <see cref="attackSpeed"/> seconds of game time from the first frame on. The label
/// goes "find" → "walk" (tick: target alive, out of reach) → "attacking" (in reach) → strikes on ticks; "death" and
/// "dead" once hit points reach 0.
/// </para>
/// Online, a phone that is not the room's master client eases its copy of the unit toward the last state it received.
/// </summary>
public class AI_Behavior : NetworkBehaviour, IStateObserver
{
    public const string EnemyTag = Tags.Enemy;
    public const string PlayerTag = Tags.Player;

    /// <summary>Delay between dying and removal, seconds of game time.</summary>
    public const float RemovalDelay = 2f;

    private const string AttackTickName = "Attack";
    private const string RemovalName = "destroyThis";

    public string status = "";
    public AnimationPlayer? anim;
    public bool combat;

    /// <summary>Turn rate of <see cref="rotate"/>, radians per second.</summary>
    public float rotateSpeed = 7f;
    public int searchDistance = 100;
    public int goldValue = 1;
    public SceneObject? enemyTarget;
    /// <summary>What the last search saw bearing the attacking tag; refilled in place by each search.</summary>
    public List<SceneObject>? objs;
    public List<SceneObject>? attackableEnemies;
    public Vector3 enemyLastPosition;
    public string walk = "infantry_02_walk";
    public string attack = "infantry_04_attack_A";
    public string deathAnim = "infantry_06_death_A";
    public string takeDamageAnim = "infantry_05_take_damage";
    public string idleAnim = "infantry_01_idle";
    public string attackingTag = EnemyTag;
    public NavAgent? agent;
    public float moveSpeed = 2f;
    public int hitPoints = 4;
    public int damage = 1;

    /// <summary>Period of the attack tick in seconds, read once on the first frame.</summary>
    public float attackSpeed = 1.8f;
    public int armor;

    /// <summary>Reach in world units: a target at exactly this distance can be struck.</summary>
    public float range = 2f;
    public SceneObject? Bullet_Emitter;
    public SceneObject? Bullet_EmitterSecondHand;
    public Template? Bullet;
    public float Bullet_Forward_Force;

    // Online state (received from the master client's phone); not scene data.
    public bool master;
    public Vector3 position;
    public Quaternion rotation;
    public float lastSerializeTime;
    public Vector3 lastPosition;
    public float clientSpeed;

    private bool _fell;

    // Found once and kept: the per-frame work looks nothing up while nothing changed.
    private UnitRoster? _roster;
    private Action? _attackTick, _removal;
    private SceneObject? _targetUnitOf;
    private AI_Behavior? _targetUnit;

    // Made with the unit, as large as the largest side so far, so that its first search in a frame makes nothing.
    private List<SceneObject>? _objsStore, _candidatesStore;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (Object.CompareTag(EnemyTag)) GameController.Of(World)?.enemyArrived();
        _roster = UnitRoster.Of(World);
        int side = _roster.LargestSide;
        if (side > 0 && _objsStore is null)
        {
            _objsStore = new List<SceneObject>(side);
            _candidatesStore = new List<SceneObject>(side);
        }
        _attackTick ??= Attack;
        _removal ??= destroyThis;
    }

    protected override void OnFirstFrame()
    {
        master = Multiplayer.IsMasterClient;
        status = "find";
        anim = GetComponent<AnimationPlayer>();
        // A negative period would make a one-off call; at 0 the tick runs once per frame.
        float period = MathF.Max(0f, attackSpeed);
        CallRepeating(AttackTickName, 0f, period, _attackTick ??= Attack);
    }

    protected override void OnFrame()
    {
        var mp = Multiplayer;
        if (mp.IsConnected && !mp.IsMasterClient)
        {
            Transform.Position = MathUtil.MoveTowards(Transform.Position, position, DeltaTime * 1f);
            EaseRotation(4f * DeltaTime);
        }

        if (hitPoints <= 0)
        {
            status = "death";
            death();
            return;
        }

        switch (status)
        {
            case "find": find(); break;
            case "attack": status = "attacking"; break;
            case "walk": Walk(); break;
        }
    }

    /// <summary>Blends the rotation toward the last received one (a zero rotation, before any record, is no target).</summary>
    protected void EaseRotation(float t)
    {
        if (rotation.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, Quaternion.Normalize(rotation), Math.Clamp(t, 0f, 1f));
    }

    // ---- the attack tick ----

    /// <summary>The attack tick: turn if facing away, walk on toward a live target out of reach, strike one within reach.</summary>
    public virtual void Attack()
    {
        rotate();
        var target = enemyTarget.Live();
        var targetUnit = target is null ? null : UnitOf(target);
        if (targetUnit is null || targetUnit.hitPoints < 1) return;
        bool inReach = canAttackEnemy();
        if (!inReach) status = "walk";
        else if (status == "attacking")
        {
            targetUnit.takeDamage(damage);
            anim.Live()?.Play(attack);
            GetComponent<StrikeTracer>()?.Struck(target!);
        }
    }

    // ---- target search and approach ----

    /// <summary>Fills <see cref="objs"/> with every active object bearing the attacking tag and
    /// <see cref="attackableEnemies"/> with those closer than <paramref name="radius"/> that have a live behaviour,
    /// in the order of the tag query.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(objs), nameof(attackableEnemies))]
    protected void CollectCandidates(float radius)
    {
        // Both lists are reused from search to search: a search after a death makes no new one. A unit made before
        // any search sizes them on its first search.
        objs ??= _objsStore ?? new List<SceneObject>(World.CountWithTag(attackingTag));
        attackableEnemies ??= _candidatesStore ?? new List<SceneObject>(objs.Capacity);
        // The roster answers with each object's behaviour, found once per unit rather than once per search.
        var units = (_roster ??= UnitRoster.Of(World)).Match(World, attackingTag, objs);
        attackableEnemies.Clear();
        var here = Transform.Position;
        for (int i = 0; i < units.Length; i++)
        {
            var unit = units[i];
            if (unit is null) continue;
            var o = objs[i];
            if (Vector3.Distance(o.Transform.Position, here) < radius && unit.hitPoints >= 1) attackableEnemies.Add(o);
        }
    }

    /// <summary>Picks a random live candidate bearing <see cref="attackingTag"/> closer than <see cref="searchDistance"/>.
    /// With none the target stays as it was.</summary>
    public virtual void find()
    {
        CollectCandidates(searchDistance);
        if (attackableEnemies.Count == 0) return;
        enemyTarget = attackableEnemies[World.Random.Range(0, attackableEnemies.Count)];
        enemyLastPosition = enemyTarget.Transform.Position;
    }

    /// <summary>Heads the agent for the target while it is out of reach and within the search radius; in reach, attacks.</summary>
    public virtual void Walk()
    {
        rotate();
        // Nothing below moves either unit or changes a hit point, so the reach is the same all through.
        bool inReach = canAttackEnemy();
        var nav = agent.Live();
        if (nav is not null)
        {
            var target = enemyTarget.Live();
            if (!inReach && target is not null)
            {
                // Beyond the search radius the agent keeps its last destination until the target comes back.
                if (Vector3.Distance(target.Transform.Position, Transform.Position) > searchDistance) return;
                nav.isStopped = false;
                nav.destination = target.Transform.Position;
                anim.Live()?.Play(walk);
            }
            else
            {
                nav.isStopped = true;
            }
        }
        if (inReach)
        {
            anim.Live()?.Play(idleAnim);
            status = "attacking";
        }
    }

    // ---- facing ----

    /// <summary>
    /// A limited turn toward the target, taken only when the unit faces within 10 degrees of directly away from it
    /// (otherwise the agent's own turning faces the unit its way). Without a target the unit goes back to "find".
    /// </summary>
    public void rotate()
    {
        var target = enemyTarget.Live();
        if (target is null)
        {
            status = "find";
            return;
        }
        var here = Transform.Position;
        var there = target.Transform.Position;
        var f = Transform.Forward;
        var v = here - there;
        float lengths = f.Length() * v.Length();
        if (lengths >= 1e-15f)
        {
            float cos = Math.Clamp(Vector3.Dot(f, v) / lengths, -1f, 1f);
            // Below 0.98 the angle is over 11 degrees whatever the rounding: a walking unit, facing its target, ends
            // here without the arc cosine.
            if (cos < 0.98f || MathF.Acos(cos) * 57.29578f >= 10f) return;
        }
        var turned = RotateTowards(f, there - here, rotateSpeed * DeltaTime);
        Transform.Rotation = MathUtil.LookRotation(turned);
    }

    /// <summary>Faces the target at once (full look, world up), searching first when there is none.</summary>
    public void rotate2()
    {
        if (!enemyTarget.Exists()) find();
        var target = enemyTarget.Live();
        if (target is not null) Transform.LookAt(target.Transform.Position);
    }

    /// <summary>Turns <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxRadians"/>,
    /// keeping its length.</summary>
    internal static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        float length = current.Length();
        if (length < 1e-9f || target.LengthSquared() < 1e-18f) return current;
        var from = current / length;
        var to = Vector3.Normalize(target);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadians) return to * length;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Exactly opposite: every perpendicular axis is a shortest turn; take one about world up when there is one.
            axis = Vector3.UnitY - from * Vector3.Dot(Vector3.UnitY, from);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitX - from * Vector3.Dot(Vector3.UnitX, from);
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians);
        return Vector3.Normalize(Vector3.Transform(from, turn)) * length;
    }

    // ---- queries ----

    /// <summary>The target is present, a unit, alive and at most <see cref="range"/> away.</summary>
    public bool canAttackEnemy()
    {
        var target = enemyTarget.Live();
        if (target is null) return false;
        var unit = UnitOf(target);
        if (unit is null) return false;
        return Vector3.Distance(target.Transform.Position, Transform.Position) <= range && unit.hitPoints > 0;
    }

    /// <summary>The target's behaviour, looked up again only when the target changed or lost it.</summary>
    private AI_Behavior? UnitOf(SceneObject target)
    {
        if (ReferenceEquals(target, _targetUnitOf) && _targetUnit is not null && !_targetUnit.IsRemoved) return _targetUnit;
        _targetUnitOf = target;
        return _targetUnit = target.GetComponent<AI_Behavior>();
    }

    /// <summary>Loses the greater of 1 and (<paramref name="damage"/> − <see cref="armor"/>) hit points.</summary>
    public void takeDamage(int damage) => hitPoints -= Math.Max(1, damage - armor);

    public bool isAlive() => hitPoints > 0;

    public SceneObject? getenemyTarget() => enemyTarget;

    // ---- dying ----

    /// <summary>
    /// Starts dying: the agent stands, the box collider goes off (rays and contacts pass the body), "dead", the death
    /// animation, and removal in 2 seconds. It runs on every frame at 0 hit points; only one removal is ever pending,
    /// so that the unit is removed and paid for once and no calls pile up while game time stands still.
    /// </summary>
    public void death()
    {
        var nav = agent.Live();
        if (nav is not null) nav.speed = 0f;
        hitPoints = 0;
        if (!_fell)
        {
            _fell = true;
            if (Object.CompareTag(EnemyTag)) GameController.Of(World)?.enemyFell();
        }
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        status = "dead";
        anim.Live()?.Play(deathAnim);
        if (IsCallPending(RemovalName)) return;
        GameSounds.Play(World, GameSounds.Death);
        CallLater(RemovalName, RemovalDelay, _removal ??= destroyThis);
    }

    /// <summary>Removes the unit; an "enemy" pays its gold value into the player record first.</summary>
    public void destroyThis()
    {
        if (Object.IsMarkedForDestroy) return;
        var controller = GameController.Of(World);
        if (Object.CompareTag(EnemyTag) && controller is not null) controller.addGold(goldValue);
        World.Destroy(Object);
    }

    // ---- equipment ----

    /// <summary>Copies the summed damage, armour and reach and the weapon's attack animation of the unit's
    /// <see cref="UnitModel"/>; a unit without one keeps its own values.</summary>
    public void addStats()
    {
        if (UnitCombatStats.Of(Object) is not { } stats) return;
        damage = stats.Damage;
        armor = stats.Armor;
        range = stats.Range;
        attack = stats.Attack;
    }

    // ---- firing ----

    /// <summary>An aimed shot from <paramref name="from"/>: the unit faces its target, plays <see cref="attack"/>, and a
    /// projectile looking at the target is pushed along the unit's facing for one physics step; it lasts 2 seconds.</summary>
    public void shoot(SceneObject? from)
    {
        if (!from.Exists()) return;
        rotate2();
        anim.Live()?.Play(attack);
        if (Bullet is null) return;
        var shot = World.Instantiate(Bullet, from.Transform.Position, from.Transform.Rotation);
        var target = enemyTarget.Live();
        if (target is not null) shot.Transform.LookAt(target.Transform.Position);
        else shot.Transform.Rotate(new Vector3(-90f, 0f, 0f));
        shot.GetComponent<Rigidbody>()?.AddForce(Transform.Forward * Bullet_Forward_Force);
        World.Destroy(shot, 2f);
    }

    /// <summary>
    /// A shot that stays put: the projectile is created over <paramref name="from"/> at height 2.5, facing the way
    /// <paramref name="from"/> faces, and its body is removed at once, before any physics step could apply the push.
    /// It hurts what its ray finds ahead of it for 2 seconds.
    /// </summary>
    /// <returns>The projectile, or none when there is no firing object or template.</returns>
    public SceneObject? shootDirection(SceneObject? from, Vector3 force)
    {
        if (!from.Exists() || Bullet is null) return null;
        var p = from.Transform.Position;
        var shot = World.Instantiate(Bullet, new Vector3(p.X, 2.5f, p.Z), from.Transform.Rotation);
        var body = shot.GetComponent<Rigidbody>();
        body?.AddForce(force * Bullet_Forward_Force);
        World.RemoveComponent(body, immediate: true);
        World.Destroy(shot, 2f);
        return shot;
    }

    /// <summary>Timed routine: waits <paramref name="waitTime"/> seconds of game time, then shoots from the first firing point.</summary>
    public IEnumerator shootAfter(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        shoot(Bullet_Emitter);
    }

    /// <summary>Timed routine: waits <paramref name="waitTime"/> seconds of game time, then shoots from the second firing point.</summary>
    public IEnumerator shoot2ndAfter(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        shoot(Bullet_EmitterSecondHand);
    }

    // ---- online ----

    public const string SyncError = "initial error on MULTIPLAYER sync";

    /// <summary>
    /// The state stream: the master client writes hit points, position and rotation; the other game takes them back in
    /// that order, estimates the sender's speed and notes the time. A value that is missing, of another type or not a
    /// finite number ends the read with <see cref="SyncError"/>; what was taken before it stays.
    /// </summary>
    public void OnStateStream(StateStream stream)
    {
        if (stream.IsWriting)
        {
            if (!master) return;
            stream.SendNext(hitPoints);
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            return;
        }
        if (master) return;
        if (!stream.TryReceive(out int hp))
        {
            Log.Info(SyncError);
            return;
        }
        hitPoints = hp;
        if (!stream.TryReceive(out Vector3 p) || !float.IsFinite(p.X + p.Y + p.Z))
        {
            Log.Info(SyncError);
            return;
        }
        position = p;
        if (!stream.TryReceive(out Quaternion q) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
        {
            Log.Info(SyncError);
            return;
        }
        rotation = q;
        EstimateSpeed();
        lastSerializeTime = Time;
        lastPosition = position;
    }

    /// <summary>Estimates the sending phone's speed of the unit from the record just read (into <see cref="position"/>)
    /// and the previous one. Nothing before the first record, nor for two records in one frame.</summary>
    public void EstimateSpeed()
    {
        if (lastSerializeTime == 0f) return;
        float elapsed = Time - lastSerializeTime;
        if (elapsed <= 0f) return;
        clientSpeed = Vector3.Distance(position, lastPosition) / elapsed;
    }
}
