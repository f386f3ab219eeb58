using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Audio;

namespace Ravelmoor.Game.Units;

#pragma warning disable CS8981 // the projectile keeps the name scene data gives it
/// <summary>
/// The projectile: every frame of its life it looks 2 units ahead along its own forward and hurts every unit tagged
/// "enemy" there by the fixed damage 3 (less armour, at least 1). Having hurt one, it is removed at the end of the
/// frame, so all enemies on that frame's ray are hit. Everything else it meets is passed over.
/// </summary>
public class bullet : Component
#pragma warning restore CS8981
{
    public const float RayLength = 2f;
    public const int Damage = 3;

    // One list for the rays of every bolt on this thread, taken while in use: a hook run by a hit that looked again
    // would find it gone and make its own. A bolt lives a second or two; a list of its own would be garbage with it.
    [ThreadStatic] private static List<RaycastHit>? _spareHits;

    // Every shot fired, whoever fires it, is heard as it leaves.
    protected override void OnCreated() => GameSounds.Play(World, GameSounds.Shot, 0.6f);

    protected override void OnFrame()
    {
        var t = Transform;
        var hits = _spareHits ?? new List<RaycastHit>();
        _spareHits = null;
        World.Physics().RaycastAll(t.Position, t.Forward, hits, RayLength);
        foreach (var hit in hits)
        {
            var struck = hit.Collider.Object;
            if (!struck.CompareTag(AI_Behavior.EnemyTag)) continue;
            var unit = struck.GetComponent<AI_Behavior>();
            if (unit is null) continue;
            unit.takeDamage(Damage);
            World.Destroy(Object);
        }
        hits.Clear(); // holds no collider alive
        _spareHits = hits;
    }
}
