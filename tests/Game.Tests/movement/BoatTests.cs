using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Tests.Units;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Movement;

public class BoatTests
{
    private const float Step = World.DefaultFixedStep;

    /// <summary>
    /// A sea from x = 0 on (top at y = 0, on the water layer), a quay on the west (x &lt; 0, top at y = 0), one stick, the
    /// follow camera, a boat of speed 6 and turn rate 90 on the water at (20, 0, 0) facing +X, and the player's soldier
    /// on the quay at (-6, 0, 0).
    /// </summary>
    private sealed class Harbour : IDisposable
    {
        public readonly UnitsWorld W = new();
        public readonly Joystick Stick;
        public readonly Camera_Movement Camera;
        public readonly SceneObject Boat;
        public readonly Vehicle Vehicle;
        public readonly boatMovementJoyStick Steering;
        public readonly Player_Script Player;
        public readonly JoystickProMovement Walking;

        public Harbour(bool withCamera = true)
        {
            // As in the levels, the water's collider lies a little below the shore.
            var sea = W.Create("SM_Env_Ocean_01", new Vector3(100, -1.02f, 0));
            sea.Layer = Layers.Water;
            sea.AddComponent<BoxCollider>().size = new Vector3(200, 2, 200);
            var quay = W.Create("Quay", new Vector3(-50, -1, 0));
            quay.AddComponent<BoxCollider>().size = new Vector3(100, 2, 200);

            Stick = W.Create("Stick", Vector3.Zero).AddComponent<Joystick>();
            Camera = withCamera ? W.Create(Camera_Movement.ObjectName, Vector3.Zero).AddComponent<Camera_Movement>() : null!;

            Boat = W.Create("Boat", new Vector3(20, 0, 0));
            Boat.Transform.Rotation = MathUtil.Euler(0, 90, 0);
            var hull = Boat.AddComponent<BoxCollider>();
            (hull.size, hull.center) = (new Vector3(2.5f, 1f, 6f), new Vector3(0, 0.5f, 0));
            var boatBody = Boat.AddComponent<Rigidbody>();
            (boatBody.mass, boatBody.freezeRotation) = (400f, true);
            Steering = Boat.AddComponent<boatMovementJoyStick>();
            (Steering.speed, Steering.turnSpeed, Steering.variableJoystick) = (6f, 90f, Stick);
            Steering.Enabled = false;
            Vehicle = Boat.AddComponent<Vehicle>();
            var seat = W.World.CreateObject("DriverSeat", Boat.Transform);
            seat.Transform.LocalPosition = new Vector3(0, 1.05f, -1.5f);
            Vehicle.driverSeat = seat;

            Player = W.Player(new Vector3(-6, 0, 0));
            var box = Player.Object.AddComponent<BoxCollider>();
            (box.size, box.center) = (new Vector3(0.7f, 1.9f, 0.5f), new Vector3(0, 1f, 0));
            var body = Player.Object.AddComponent<Rigidbody>();
            (body.mass, body.freezeRotation) = (70f, true);
            Walking = Player.Object.AddComponent<JoystickProMovement>();
            Walking.variableJoystick = Stick;
            Player.Object.AddComponent<Swim>();
            W.Step(2, Step);
        }

        public void Hold(string key, float seconds)
        {
            W.World.Input.SetKey(key, true);
            W.RunFor(seconds, Step);
            W.World.Input.SetKey(key, false);
            W.Step(1, Step);
        }

        public float Yaw => MathUtil.ToEuler(Boat.Transform.Rotation).Y;

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Boarding_hands_the_stick_to_the_boat_which_carries_the_player_and_leaving_hands_it_back()
    {
        using var h = new Harbour();
        h.Vehicle.seatPlayer(h.Player.Object);
        Assert.True(h.Vehicle.onDriverSeat);
        Assert.Same(h.Steering, h.Vehicle.thisJoystick);
        Assert.Equal((false, true), (h.Walking.Enabled, h.Steering.Enabled));
        Assert.Equal((7, 12), (h.Camera.distance, h.Camera.distanceUp));

        var start = h.Boat.Transform.Position;
        h.Hold("w", 2f); // up on the stick: along the bow, +X
        var moved = h.Boat.Transform.Position - start;
        Assert.InRange(moved.X, 11f, 12.5f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.05f);
        Assert.InRange(h.Boat.Transform.Position.Y, -0.05f, 0.05f); // it rides on the water
        Assert.True(Vector3.Distance(h.Vehicle.driverSeat!.Transform.Position, h.Player.Transform.Position) < 1e-3f);

        h.Vehicle.seatPlayer(h.Player.Object); // the same call leaves
        Assert.False(h.Vehicle.onDriverSeat);
        Assert.Equal((true, false), (h.Walking.Enabled, h.Steering.Enabled));
        Assert.Equal((45, 45), (h.Camera.distance, h.Camera.distanceUp));
        Assert.Same(h.Player.Object, h.Vehicle.player); // kept after leaving

        var boatAt = h.Boat.Transform.Position;
        var leftAt = h.Player.Transform.Position;
        h.Hold("a", 1f); // the soldier walks on from the seat (left is +Z); the boat stays
        Assert.True(h.Player.Transform.Position.Z - leftAt.Z > 3f);
        Assert.True(Vector3.Distance(boatAt, h.Boat.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_soldier_let_go_after_a_long_trip_steps_off_the_deck_instead_of_dropping_through_the_sea()
    {
        using var h = new Harbour();
        h.Vehicle.seatPlayer(h.Player.Object);
        h.W.RunFor(30f, Step); // held on the seat all the while: gravity must not have piled up
        h.Vehicle.seatPlayer(h.Player.Object);
        h.W.RunFor(1f, Step);
        Assert.InRange(h.Player.Transform.Position.Y, 0.5f, 1.2f); // standing on the deck
    }

    [Fact]
    public void Seating_while_occupied_always_leaves_and_frees_the_passed_unit_too()
    {
        using var h = new Harbour();
        h.Vehicle.seatPlayer(h.Player.Object);
        var other = h.W.Create("Other", new Vector3(-10, 0, 5)).AddComponent<JoystickProMovement>();
        other.disableJoystick();

        h.Vehicle.seatPlayer(other.Object);
        Assert.False(h.Vehicle.onDriverSeat);
        Assert.True(other.Enabled);
        Assert.False(h.Steering.Enabled);
        Assert.Same(other.Object, h.Vehicle.player);
        Assert.False(h.Walking.Enabled); // the unit that boarded is left as it was: only the passed one is freed
        var boatAt = h.Boat.Transform.Position;
        h.Player.Transform.Position = new Vector3(-8, 0, 0);
        h.Hold("w", 0.5f); // nobody is held on the seat, nobody steers the boat
        Assert.True(Vector3.Distance(new Vector3(-8, 0, 0), h.Player.Transform.Position) < 0.1f);
        Assert.True(Vector3.Distance(boatAt, h.Boat.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Without_a_follow_camera_boarding_and_leaving_still_work()
    {
        using var h = new Harbour(withCamera: false);
        h.Vehicle.seatPlayer(h.Player.Object);
        Assert.Equal((true, false), (h.Vehicle.onDriverSeat, h.Walking.Enabled));
        Assert.Null(h.Vehicle.camera);
        h.Vehicle.seatPlayer(h.Player.Object);
        Assert.Equal((false, true), (h.Vehicle.onDriverSeat, h.Walking.Enabled));
    }

    [Theory]
    [InlineData("d", 1f, 90f, 0f)]      // right only: turns on the spot, bow to starboard
    [InlineData("a", 1f, -90f, 0f)]
    [InlineData("s", 1f, 0f, -6f)]      // back on the stick: astern
    [InlineData("d", 0f, 0f, 0f)]       // time stands still: no step, no move
    public void The_stick_turns_the_boat_about_its_own_axis_and_drives_it_along_its_bow(string key, float timeScale, float turned, float ahead)
    {
        using var h = new Harbour();
        h.Vehicle.seatPlayer(h.Player.Object);
        h.W.World.TimeScale = timeScale;
        var start = h.Boat.Transform.Position;
        float yaw = h.Yaw;

        h.W.World.Input.SetKey(key, true);
        h.W.Step(50, Step); // one second of steps
        h.W.World.Input.SetKey(key, false);

        Assert.Equal(turned, MathUtil.DeltaAngle(yaw, h.Yaw), 0);
        var moved = h.Boat.Transform.Position - start;
        Assert.Equal(ahead, moved.X, 0);
        Assert.Equal(0f, moved.Z, 1);
        Assert.True(Vector3.Distance(h.Vehicle.driverSeat!.Transform.Position, h.Player.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_boat_stops_at_the_shore_instead_of_driving_up_onto_it_and_still_turns_there()
    {
        using var h = new Harbour();
        h.Vehicle.seatPlayer(h.Player.Object);
        h.Hold("d", 2f); // about to face the quay (west)
        Assert.Equal(270f, h.Yaw, 0);
        h.Hold("w", 6f);
        var at = h.Boat.Transform.Position;
        Assert.InRange(at.X, 3f, 4f); // its bow (3 ahead of its centre) just off the quay's edge, the hull on the water
        Assert.InRange(at.Y, -0.05f, 0f);
        Assert.InRange(MathF.Abs(at.Z), 0f, 0.5f);
        h.Hold("d", 2f);
        h.Hold("w", 1f); // facing the sea again, it sails away
        Assert.True(h.Boat.Transform.Position.X - at.X > 4f);
    }

    [Fact]
    public void A_soldier_walking_into_the_sea_swims_deeper_and_walks_out_again()
    {
        using var h = new Harbour();
        var box = h.Player.GetComponent<BoxCollider>()!;
        h.Hold("w", 2.5f); // from x = -6 over the edge into the water
        Assert.True(h.Player.Transform.Position.X > 1f);
        Assert.Equal(2f, box.center.Y);
        Assert.InRange(h.Player.Transform.Position.Y, -1.2f, -0.9f); // one unit deeper, resting on the water's collider

        h.W.RunFor(2f, Step); // standing in the water: it neither sinks nor falls through
        Assert.InRange(h.Player.Transform.Position.Y, -1.2f, -0.9f);

        var body = h.Player.GetComponent<Rigidbody>()!;
        body.Position = new Vector3(4, 6, 0); // lifted out of the water: in the air it keeps the raised centre
        h.W.Step(10, Step);
        Assert.Equal(2f, box.center.Y);
        h.W.RunFor(2f, Step); // and back into the sea
        Assert.InRange(h.Player.Transform.Position.Y, -1.2f, -0.9f);

        h.Hold("s", 3f); // back up onto the quay
        Assert.True(h.Player.Transform.Position.X < -2f, $"stuck at {h.Player.Transform.Position}");
        Assert.Equal(1f, box.center.Y);
        Assert.InRange(h.Player.Transform.Position.Y, -0.1f, 0.05f);
    }
}
