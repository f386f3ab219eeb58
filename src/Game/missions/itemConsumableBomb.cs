using System.Collections;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Missions;

#pragma warning disable CS8981 // named as scene data names it
/// <summary>
/// The bomb: the player's unit walking in sets it off. Its trigger sphere grows to <see cref="bombRadius"/>, the
/// explosion plays once, its visible parts go, and it is removed <see cref="timeToDestroy"/> seconds later. Until then
/// every enemy inside the grown sphere (they enter it at the next physics step) or walking into it dies, and pays its
/// gold through its own removal. Enemies touching the bomb before it goes off are left alone.
/// </summary>
public class itemConsumableBomb : Component
#pragma warning restore CS8981
{
    public ParticleEmitter? explosionFX;
    public SceneObject? component1;
    public SceneObject? component2;

    /// <summary>Seconds between going off and removal.</summary>
    public int timeToDestroy = 8;

    /// <summary>Radius of the trigger sphere once gone off, world units.</summary>
    public int bombRadius = 14;
    public bool activated;

    protected override void OnTriggerEntered(Collider other)
    {
        var entering = other.Object;
        if (entering.CompareTag(AI_Behavior.PlayerTag))
        {
            var sphere = GetComponent<SphereCollider>();
            if (sphere is not null) sphere.radius = bombRadius;
            if (!activated) explosionFX.Live()?.Play();
            activated = true;
            World.Destroy(component1);
            World.Destroy(component2);
            StartRoutine(RemoveAfter(timeToDestroy));
        }
        if (activated && entering.CompareTag(AI_Behavior.EnemyTag)) entering.GetComponent<AI_Behavior>()?.death();
    }

    private IEnumerator RemoveAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        World.Destroy(Object);
    }
}
