using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;

namespace Ravelmoor.Game.Movement;

/// <summary>Foam behind a boat: the emitter on the same object (at the stern) sends out particles at a rate that grows
/// with how fast the object moves, so a boat under way leaves a wake and one lying still leaves none.</summary>
public class BoatWake : Component
{
    public ParticleEmitter? emitter;

    /// <summary>The speed, in world units per second, at which the wake is at its fullest.</summary>
    public float fullSpeed = 12f;

    /// <summary>Particles a second at full speed.</summary>
    public float fullRate = 40f;

    private Vector3 _last;
    private bool _seen;

    protected override void OnFrame()
    {
        var foam = emitter.Live();
        var here = Transform.Position;
        if (foam is null || !_seen || DeltaTime <= 0f)
        {
            _last = here;
            _seen = true;
            return;
        }
        float speed = Vector3.Distance(here, _last) / DeltaTime;
        _last = here;
        foam.rate = fullRate * MathUtil.Clamp01(speed / MathF.Max(fullSpeed, 0.01f));
    }
}
