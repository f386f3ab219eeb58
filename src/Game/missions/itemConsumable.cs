using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Missions;

#pragma warning disable CS8981 // named as scene data names it
/// <summary>The speed pick-up: the player's unit that walks into it gets the joystick movement's speed boost, and the
/// pick-up is gone.</summary>
public class itemConsumable : Component
#pragma warning restore CS8981
{
    protected override void OnTriggerEntered(Collider other)
    {
        var unit = other.Object;
        if (!unit.CompareTag(AI_Behavior.PlayerTag)) return;
        unit.GetComponent<JoystickProMovement>()?.speedBoost();
        World.Destroy(Object);
    }
}
