using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Audio;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// A boat the player can take the helm of. <see cref="seatPlayer"/> boards when no one is seated and leaves otherwise:
/// boarding switches the soldier's own movement off and the boat's steering on, leaving does the opposite, and both
/// switch the follow camera on "Main Camera" between its views. While someone is seated they are held on
/// <see cref="driverSeat"/> every frame, so the boat carries them. Needs a <see cref="boatMovementJoyStick"/> beside it.
/// </summary>
public class Vehicle : Component
{
    public SceneObject? driverSeat;
    public JoystickProMovement? thisJoystick;
    public bool onDriverSeat;

    /// <summary>The unit last passed to <see cref="seatPlayer"/>; kept after it leaves.</summary>
    public SceneObject? player;
    public Camera_Movement? camera;

    protected override void OnFirstFrame()
    {
        onDriverSeat = false;
        thisJoystick = GetComponent<boatMovementJoyStick>();
    }

    protected override void OnFrame()
    {
        var seated = player.Live();
        var seat = driverSeat.Live();
        if (seated is null || !onDriverSeat || seat is null) return;
        seated.Transform.Position = seat.Transform.Position;
        // Held on the seat, the soldier's body must not go on gathering speed: gravity would pile up for as long as
        // the trip lasts and throw it through the ground the moment it is let go.
        var body = seated.GetComponent<Rigidbody>();
        if (body is not null) body.velocity = Vector3.Zero;
    }

    /// <summary>Boards <paramref name="player"/> if the seat is free; otherwise whoever is passed, the seat is left.</summary>
    public void seatPlayer(SceneObject player)
    {
        bool wasSeated = onDriverSeat;
        this.player = player;
        var walking = player.Live()?.GetComponent<JoystickProMovement>();
        if (wasSeated)
        {
            onDriverSeat = false;
            walking?.enableJoystick();
        }
        else
        {
            onDriverSeat = true;
            walking?.disableJoystick();
        }

        var steering = thisJoystick.Live();
        if (steering is not null)
        {
            if (wasSeated) steering.disableJoystick();
            else steering.enableJoystick();
        }

        camera = World.Find(Camera_Movement.ObjectName)?.GetComponent<Camera_Movement>();
        camera.Live()?.switchDistance();
        GameSounds.Play(World, GameSounds.Board);
    }
}
