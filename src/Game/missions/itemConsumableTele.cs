using System.Collections;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Missions;

#pragma warning disable CS8981 // named as scene data names it
/// <summary>The teleport: the player's unit walking in is put down at <see cref="to"/>; the teleport is removed a
/// second later and works again if entered before then.</summary>
public class itemConsumableTele : Component
#pragma warning restore CS8981
{
    public const float RemovalDelay = 1f;

    public ParticleEmitter? smokeFX;

    /// <summary>The destination.</summary>
    public SceneObject? to;

    protected override void OnTriggerEntered(Collider other)
    {
        var unit = other.Object;
        if (!unit.CompareTag(AI_Behavior.PlayerTag)) return;
        smokeFX.Live()?.Play();
        var destination = to.Live();
        if (destination is not null)
        {
            var body = unit.GetComponent<Rigidbody>();
            if (body is not null) body.Position = destination.Transform.Position;
            else unit.Transform.Position = destination.Transform.Position;
        }
        StartRoutine(RemoveAfter(RemovalDelay));
    }

    private IEnumerator RemoveAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        World.Destroy(Object);
    }
}
