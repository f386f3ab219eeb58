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
/// every enemy inside the grown sphere (they enter it within two physics steps, those that touched the armed bomb
/// too) or walking into it dies, and pays its gold through its own removal. An armed bomb harms nobody.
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

    // Physics steps left with the sphere out of the simulation; see OnPhysicsStep.
    private int _rejoinIn;

    protected override void OnTriggerEntered(Collider other)
    {
        var entering = other.Object;
        if (entering.CompareTag(AI_Behavior.PlayerTag))
        {
            var sphere = GetComponent<SphereCollider>();
            if (sphere is not null)
            {
                sphere.radius = bombRadius;
                // The physics layer reports a trigger entry only for a body that was not inside before: an enemy that
                // already touched the small sphere would never enter the grown one. Out of the simulation for one step
                // and back, the grown sphere is new to everything inside it, and all of it enters.
                if (!activated && sphere.Enabled)
                {
                    sphere.Enabled = false;
                    _rejoinIn = 2;
                }
            }
            if (!activated) explosionFX.Live()?.Play();
            activated = true;
            World.Destroy(component1);
            World.Destroy(component2);
            StartRoutine(RemoveAfter(timeToDestroy));
        }
        if (activated && entering.CompareTag(AI_Behavior.EnemyTag)) entering.GetComponent<AI_Behavior>()?.death();
    }

    protected override void OnPhysicsStep()
    {
        if (_rejoinIn == 0 || --_rejoinIn > 0) return;
        var sphere = GetComponent<SphereCollider>();
        if (sphere is not null) sphere.Enabled = true;
    }

    private IEnumerator RemoveAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        World.Destroy(Object);
    }
}
