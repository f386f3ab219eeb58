using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Units;

/// <summary>
/// Shows a ranged striker's blow: on each strike of the unit's behaviour a copy of <see cref="tracer"/> (an arrow)
/// flies from the unit's hand to the one it struck, so that the player sees where the hit came from. The strike's
/// damage is done by the behaviour at once; the arrow only shows it.
/// </summary>
public class StrikeTracer : Component
{
    public Template? tracer;

    /// <summary>Height of the hand the arrow leaves from and of the point it flies to.</summary>
    public float height = 1.3f;

    /// <summary>Flight speed, world units per second of game time.</summary>
    public float speed = 30f;

    /// <summary>Called by the behaviour when a strike lands on <paramref name="target"/>.</summary>
    public void Struck(SceneObject target)
    {
        if (tracer is null || !target.Exists()) return;
        var from = Transform.Position + new Vector3(0, height, 0);
        var to = target.Transform.Position + new Vector3(0, height, 0);
        var way = to - from;
        if (way.LengthSquared() < 1e-6f) return;
        var arrow = World.Instantiate(tracer, from, MathUtil.LookRotation(Vector3.Normalize(way)));
        var flight = arrow.GetComponent<TracerFlight>() ?? arrow.AddComponent<TracerFlight>();
        flight.Aim(to, speed);
        World.Destroy(arrow, 2f); // in case it never arrives
    }
}
