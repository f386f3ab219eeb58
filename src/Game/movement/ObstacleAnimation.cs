using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// Swings an obstacle along world X: every frame its X becomes <see cref="strength"/> × sin(game time ×
/// <see cref="speed"/> + <see cref="randomOffset"/>), a swing centred on X = 0 whatever X it was placed at; Y and Z
/// stay. The phase is drawn on the first frame. Game time, so the obstacle stands still while the game does.
/// <para>
/// Give the obstacle a kinematic body and it pushes soldiers aside and stops them as a solid body would: then it is
/// carried, colliding, to the swing's X at each physics step (a move with a velocity to push with, where a set position
/// would be a teleport), so its X is the frame's value from the step on, and only the first frame places it outright.
/// </para>
/// </summary>
public class ObstacleAnimation : Component
{
    /// <summary>Radians per second of game time.</summary>
    public float speed = 0.2f;

    /// <summary>Amplitude in world units.</summary>
    public float strength = 9f;

    /// <summary>Phase in radians, drawn from [0, 2] on the first frame.</summary>
    public float randomOffset;

    private Rigidbody? _body;

    /// <summary>The swing's world X at game time <paramref name="time"/>.</summary>
    public float XAt(double time) => strength * MathF.Sin((float)(time * speed) + randomOffset);

    protected override void OnFirstFrame()
    {
        randomOffset = World.Random.Range(0f, 2f);
        var body = GetComponent<Rigidbody>();
        _body = body is not null && body.isKinematic ? body : null;
        var p = Transform.Position;
        var start = new Vector3(XAt(World.TimeD), p.Y, p.Z);
        if (_body is not null) _body.Position = start;
        else Transform.Position = start;
    }

    protected override void OnPhysicsStep()
    {
        var body = _body.Live();
        if (body is null) return;
        var p = body.Position;
        body.MovePosition(new Vector3(XAt(World.TimeD), p.Y, p.Z));
    }

    protected override void OnFrame()
    {
        if (_body.Exists()) return; // the body follows the swing in the physics steps
        var p = Transform.Position;
        float x = XAt(World.TimeD);
        if (x != p.X) Transform.Position = new Vector3(x, p.Y, p.Z);
    }
}
