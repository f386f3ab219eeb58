using System.Numerics;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Tests.Units;
using Ravelmoor.Game.Units;
using Ravelmoor.Rooms;

namespace Ravelmoor.Game.Tests.Online;

/// <summary>The unit's state-stream handler: what the master writes and how the other game reads it back.</summary>
public class StateStreamTests
{
    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);

    /// <summary>A record as a sender would write it: values appended in order.</summary>
    private static StateStream Record(params object[] values)
    {
        var buffer = new byte[Wire.MaxRecord];
        var s = new StateStream();
        s.BeginWrite(buffer, 0, buffer.Length);
        foreach (var v in values)
        {
            switch (v)
            {
                case int i: s.SendNext(i); break;
                case float f: s.SendNext(f); break;
                case Vector3 p: s.SendNext(p); break;
                case Quaternion q: s.SendNext(q); break;
            }
        }
        var reading = new StateStream();
        reading.BeginRead(buffer, 0, s.Count);
        return reading;
    }

    private static (UnitsWorld World, AI_Behavior Unit) Receiver()
    {
        var w = new UnitsWorld();
        w.GoOnline(new OnlineStandIn(master: false));
        var unit = w.Unit<AI_Behavior>("Copy", new Vector3(0, 0, 5));
        unit.attackingTag = "nobody";
        w.Step();
        return (w, unit);
    }

    [Fact]
    public void The_master_writes_hit_points_position_and_rotation_in_37_bytes_and_the_other_game_writes_nothing()
    {
        using var w = new UnitsWorld();
        var unit = w.Unit<AI_Behavior>("Unit", new Vector3(1, 2, 3));
        unit.hitPoints = 9;
        var buffer = new byte[Wire.MaxRecord];
        var s = new StateStream();

        unit.master = true;
        s.BeginWrite(buffer, 0, buffer.Length);
        unit.OnStateStream(s);
        // Type codes and values; with the view's id and length on the wire a unit costs 37 bytes a send.
        Assert.Equal(1 + 4 + 1 + 12 + 1 + 16, s.Count);
        var back = new StateStream();
        back.BeginRead(buffer, 0, s.Count);
        Assert.True(back.TryReceive(out int hp));
        Assert.True(back.TryReceive(out Vector3 p));
        Assert.True(back.TryReceive(out Quaternion _));
        Assert.Equal((9, new Vector3(1, 2, 3)), (hp, p));

        unit.master = false;
        s.BeginWrite(buffer, 0, buffer.Length);
        unit.OnStateStream(s);
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void The_first_record_sets_the_state_and_leaves_the_speed_estimate_at_zero()
    {
        var (w, unit) = Receiver();
        using var _ = w;
        unit.OnStateStream(Record(7, new Vector3(2, 0, 5), Turned));

        Assert.Equal((7, new Vector3(2, 0, 5), Turned), (unit.hitPoints, unit.position, unit.rotation));
        Assert.Equal(0f, unit.clientSpeed);
        Assert.Equal(w.World.Time, unit.lastSerializeTime);
        Assert.Equal(new Vector3(2, 0, 5), unit.lastPosition);

        w.RunFor(0.5f);
        unit.OnStateStream(Record(7, new Vector3(2, 0, 8), Turned));
        Assert.Equal(6f, unit.clientSpeed, 1);
    }

    public static TheoryData<object[], int, Vector3, bool> Malformed => new()
    {
        // values, hit points after, received position after, whether the record counted as applied
        { [1.5f, new Vector3(9, 9, 9), Turned], 4, Vector3.Zero, false },     // first value not an integer: nothing taken
        { [7, new Vector3(9, 0, 9)], 7, new Vector3(9, 0, 9), false },         // rotation missing: hit points and position only
        { [7, Turned, new Vector3(9, 0, 9)], 7, Vector3.Zero, false },         // out of order
        { [], 4, Vector3.Zero, false },                                        // empty
        { [7, new Vector3(float.NaN, 0, 0), Turned], 7, Vector3.Zero, false }, // not a number: no position from it
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_short_or_mistyped_record_keeps_what_was_read_and_logs_the_sync_error(object[] values, int hp, Vector3 position, bool applied)
    {
        var (w, unit) = Receiver();
        using var _ = w;
        unit.hitPoints = 4;
        unit.OnStateStream(Record(values));

        Assert.Equal((hp, position), (unit.hitPoints, unit.position));
        Assert.Equal(applied, unit.lastSerializeTime > 0f);
        Assert.Equal(1, w.World.Log.Count("initial error on MULTIPLAYER sync"));

        // The next record is handled normally.
        unit.OnStateStream(Record(3, new Vector3(1, 0, 1), Turned));
        Assert.Equal((3, new Vector3(1, 0, 1)), (unit.hitPoints, unit.position));
    }

    [Fact]
    public void The_master_takes_nothing_from_a_record()
    {
        using var w = new UnitsWorld();
        var unit = w.Unit<AI_Behavior>("Unit", Vector3.Zero);
        w.Step();
        unit.master = true;
        unit.hitPoints = 4;
        var record = Record(1, new Vector3(5, 5, 5), Turned);
        unit.OnStateStream(record);
        Assert.Equal((4, Vector3.Zero), (unit.hitPoints, unit.position));
        Assert.True(record.TryReceive(out int first) && first == 1); // left for the next observer
    }

    [Fact]
    public void A_full_record_refuses_more_values_rather_than_overrun()
    {
        var buffer = new byte[20];
        var s = new StateStream();
        s.BeginWrite(buffer, 2, 18);
        Assert.True(s.SendNext(new Vector3(1, 2, 3)));
        Assert.False(s.SendNext(Turned));
        Assert.Equal(13, s.Count);
    }
}
