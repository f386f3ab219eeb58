using System.Collections;
using System.Numerics;
using Ravelmoor.Engine.Animation;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// Moves the player's soldier from the on-screen joystick. Every frame the soldier faces the stick's direction (up is
/// world +X, right is world −Z; half a deflection is half the speed). Every physics step it plays walk or idle, moves
/// the body by a physics move at <see cref="Speed"/>, and lets the unit turn to its enemy target. A speed boost raises
/// the speed to 14 for <see cref="speedBoostTime"/> seconds; boarding a boat switches the component off.
/// </summary>
public class JoystickProMovement : Component
{
    public const string SpeedBoostRoutine = "SpeedBoostMethod";
    public const float BoostedSpeed = 14f;

    /// <summary>Forward speed of the boat subclass; the soldier does not use it.</summary>
    public float speed;
    public Joystick? variableJoystick;
    public AnimationPlayer? anim;
    public string walk = "infantry_02_walk";
    public string idleAnim = "infantry_01_idle";

    /// <summary>World units per second at full deflection.</summary>
    public float Speed = 4f;
    protected Rigidbody? _body;
    protected Vector3 _inputs;
    public float speedBoostTime = 5f;
    public float originalSpeed;

    /// <summary>The movement direction of this frame.</summary>
    public Vector3 Inputs => _inputs;

    protected override void OnFirstFrame()
    {
        _body = GetComponent<Rigidbody>();
        anim = GetComponent<AnimationPlayer>();
        originalSpeed = Speed;
    }

    protected override void OnFrame()
    {
        var stick = variableJoystick.Live();
        float h = stick?.Horizontal ?? 0f;
        float v = stick?.Vertical ?? 0f;
        _inputs = new Vector3(v, 0f, -h);
        if (IsMoving) Transform.Rotation = MathUtil.LookRotation(_inputs);
    }

    private bool IsMoving => _inputs.LengthSquared() >= 9.99999944e-11f;

    protected override void OnPhysicsStep()
    {
        var player = anim.Live();
        if (player is not null && walk.Length > 0 && IsMoving) player.Play(walk);
        else if (player is not null && idleAnim.Length > 0 && player.CurrentState == walk) player.Play(idleAnim);

        var body = _body.Live();
        if (body is not null) body.MovePosition(body.Position + _inputs * Speed * World.FixedStep);

        GetComponent<Player_Script>()?.rotate2();
    }

    public void enableJoystick() => Enabled = true;

    public void disableJoystick() => Enabled = false;

    /// <summary>Speed 14 for <see cref="speedBoostTime"/> seconds from this call; a second boost does not extend the first.</summary>
    public void speedBoost()
    {
        Speed = BoostedSpeed;
        StartRoutine(SpeedBoostRoutine, SpeedBoostMethod());
    }

    public IEnumerator SpeedBoostMethod()
    {
        yield return Wait.Seconds(speedBoostTime);
        Speed = originalSpeed;
    }
}
