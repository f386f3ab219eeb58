using System.Collections;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Missions;

#pragma warning disable CS8981 // named as scene data names it
/// <summary>
/// The jump pad: the player's unit walking in is lifted <see cref="jumpHeight"/> straight up and falls back from rest
/// under physics. The pad's visible parts go and the pad itself 3 seconds later; until then its trigger stays, so landing
/// on it again lifts the unit again.
/// </summary>
public class itemConsumableJump : Component
#pragma warning restore CS8981
{
    public const float RemovalDelay = 3f;

    public int jumpHeight = 14;
    public ParticleEmitter? smokeFX;
    public SceneObject? component1;
    public SceneObject? component2;

    protected override void OnTriggerEntered(Collider other)
    {
        var unit = other.Object;
        if (!unit.CompareTag(AI_Behavior.PlayerTag)) return;
        smokeFX.Live()?.Play();
        var lifted = unit.Transform.Position + new Vector3(0f, jumpHeight, 0f);
        var body = unit.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Position = lifted;
            // Each lift starts from rest: a unit landing back on the pad does not carry its fall into the next one.
            body.velocity = body.velocity with { Y = 0f };
        }
        else unit.Transform.Position = lifted;
        World.Destroy(component1);
        World.Destroy(component2);
        StartRoutine(RemoveAfter(RemovalDelay));
    }

    private IEnumerator RemoveAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        World.Destroy(Object);
    }
}
