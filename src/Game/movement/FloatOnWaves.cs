using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Movement;

/// <summary>Rocks a boat's hull on the swell: a slow rise and fall with a little roll and pitch about the place the
/// scene gives it. Looks only: put it on the hull's drawn child, not on the object with the body.</summary>
public class FloatOnWaves : Component
{
    public float rise = 0.08f;

    /// <summary>Degrees.</summary>
    public float roll = 2.5f;
    public float pitch = 1.5f;

    /// <summary>Radians per second.</summary>
    public float speed = 1.6f;

    private Vector3 _rest;
    private Quaternion _restTurn;

    protected override void OnCreated()
    {
        _rest = Transform.LocalPosition;
        _restTurn = Transform.LocalRotation;
    }

    protected override void OnFrame()
    {
        float t = Time * speed;
        Transform.LocalPosition = _rest + new Vector3(0, MathF.Sin(t) * rise, 0);
        Transform.LocalRotation = _restTurn * MathUtil.Euler(MathF.Sin(t * 0.8f + 1f) * pitch, 0, MathF.Sin(t * 0.6f) * roll);
    }
}
