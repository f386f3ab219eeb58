using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Units;

/// <summary>Moves a tracer straight to its end point at a fixed speed, then removes it.</summary>
public class TracerFlight : Component
{
    private Vector3 _to;
    private float _speed;
    private bool _aimed;

    public void Aim(Vector3 to, float speed)
    {
        _to = to;
        _speed = Math.Max(0.1f, speed);
        _aimed = true;
    }

    protected override void OnFrame()
    {
        if (!_aimed) return;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, _to, _speed * DeltaTime);
        if (Vector3.DistanceSquared(Transform.Position, _to) < 1e-4f) World.Destroy(Object);
    }
}
