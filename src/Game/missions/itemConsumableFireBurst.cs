using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Missions;

#pragma warning disable CS8981 // named as scene data names it
/// <summary>The fire-burst pick-up: the player's unit that walks into it fires faster, longer bursts for a while
/// (restarting a boost that runs), and the pick-up is gone.</summary>
public class itemConsumableFireBurst : Component
#pragma warning restore CS8981
{
    protected override void OnTriggerEntered(Collider other)
    {
        var unit = other.Object;
        if (!unit.CompareTag(AI_Behavior.PlayerTag)) return;
        unit.GetComponent<Player_Script>()?.FireBurst();
        World.Destroy(Object);
    }
}
