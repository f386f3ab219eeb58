using System.Numerics;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Online;

/// <summary>Meeting in a room of two and splitting the online scene, against the in-memory room service.</summary>
public class MatchConnectionTests
{
    [Fact]
    public void A_player_without_a_nickname_gets_user_and_a_number_and_one_with_a_name_keeps_it()
    {
        var hub = new InMemoryRoomHub(OnlinePair.Key);
        using var none = new OnlineGame(hub, seed: 5);
        using var empty = new OnlineGame(hub, nickname: "");
        using var named = new OnlineGame(hub, nickname: "Ada");
        foreach (var g in new[] { none, empty, named }) g.World.Step(OnlineGame.Frame);

        var nick = none.Client.NickName!;
        Assert.Matches("^user(0|[1-9][0-9]{0,3})$", nick);
        Assert.Equal("", empty.Client.NickName); // an empty name counts as a name
        Assert.Equal("Ada", named.Client.NickName);
    }

    [Fact]
    public void Two_players_meet_in_one_room_the_master_reloads_the_level_for_both_and_a_third_opens_another_room()
    {
        using var p = new OnlinePair();
        p.Step();
        p.A.Connections.Battle();
        Assert.False(p.A.Find("OnlinePanel").ActiveSelf);
        Assert.True(p.A.Find("LoadingScreen").ActiveSelf);
        Assert.True(p.A.Connections.isConnecting);
        p.Step(6);

        // No open room: A created one for two and waits in it, behind the loading screen.
        Assert.Equal(["room room1 opened by 'user" + p.A.Client.NickName![4..] + "'"], p.Hub.Log);
        Assert.True(p.A.Client.InRoom);
        Assert.True(p.A.Client.IsMasterClient);
        Assert.Equal((1, 2), (p.A.Client.LocalPlayer.ActorNumber, p.A.Client.CurrentRoom!.MaxPlayers));
        Assert.True(p.A.Connections.master);
        Assert.True(p.A.Find("LoadingScreen").ActiveSelf);

        p.B.Connections.Battle();
        p.Step(12);

        Assert.Equal(("room1", 2, 2), (p.B.Client.CurrentRoom!.Name, p.B.Client.LocalPlayer.ActorNumber, p.B.Client.CurrentRoom.PlayerCount));
        Assert.False(p.B.Client.IsMasterClient);
        // The arrival is logged where the master waited, not on the arriving game.
        Assert.Equal(1, p.A.World.Log.Count("Second player entered (" + p.B.Client.NickName + ")"));
        Assert.DoesNotContain(p.B.World.Log.Lines, l => l.StartsWith("Second player entered", StringComparison.Ordinal));
        // Both started the level afresh, still in the room, back from behind the loading screen.
        foreach (var g in new[] { p.A, p.B })
        {
            Assert.Equal(2, g.World.Log.Lines.Count(l => l.StartsWith("scene loaded: Multiplayer_Survival", StringComparison.Ordinal)));
            Assert.False(g.Find("LoadingScreen").ActiveSelf);
            Assert.True(g.Client.InRoom);
        }

        using var third = new OnlineGame(p.Hub, seed: 3);
        p.Step(1, third);
        third.Connections.Battle();
        p.Step(6, third);
        Assert.Equal("room2", third.Client.CurrentRoom!.Name);
        Assert.Equal(1, third.Client.LocalPlayer.ActorNumber);
    }

    [Fact]
    public void After_the_split_each_game_shows_its_own_player_and_the_second_owns_player_2()
    {
        using var p = new OnlinePair();
        p.Meet();

        // The master keeps player 1's controls, camera and HUD.
        Assert.True(p.A.Find("Player2Whole").ActiveSelf);
        Assert.True(p.A.Find("HUD").ActiveSelf);
        Assert.True(p.A.Find("Main Camera").ActiveSelf);
        Assert.False(p.A.Find("Player2Whole/HUD2").ActiveSelf);
        Assert.False(p.A.Find("Player2Whole/Camera2").ActiveSelf);
        // The other game shows player 2's.
        Assert.True(p.B.Find("Player2Whole").ActiveSelf);
        Assert.False(p.B.Find("HUD").ActiveSelf);
        Assert.False(p.B.Find("Main Camera").ActiveSelf);
        Assert.True(p.B.Find("Player2Whole/HUD2").ActiveSelf);
        Assert.True(p.B.Find("Player2Whole/Camera2").ActiveSelf);

        var a2 = p.A.ViewOf("Player2Whole/Player2");
        var b2 = p.B.ViewOf("Player2Whole/Player2");
        Assert.Equal((2, 2), (a2.OwnerActorNr, b2.OwnerActorNr));
        Assert.True(b2.IsMine);
        Assert.False(a2.IsMine);
        Assert.True(p.A.Client.OwnsView(p.A.Find("Player")));
        Assert.False(p.B.Client.OwnsView(p.B.Find("Player")));
        Assert.Equal(2, p.A.World.CountWithTag(AI_Behavior.PlayerTag));
        Assert.Equal(2, p.B.World.CountWithTag(AI_Behavior.PlayerTag));
    }

    [Fact]
    public void Unconnected_the_online_scene_leaves_player_2_out()
    {
        var hub = new InMemoryRoomHub(OnlinePair.Key);
        using var alone = new OnlineGame(hub);
        alone.World.Run(10, OnlineGame.Frame);
        Assert.False(alone.Find("Player2Whole").ActiveSelf);
        Assert.True(alone.Find("HUD").ActiveSelf);
        Assert.Equal(1, alone.World.CountWithTag(AI_Behavior.PlayerTag));
    }

    [Fact]
    public void Hit_points_positions_and_rotations_flow_from_the_master_and_player_2_moves_on_the_master()
    {
        using var p = new OnlinePair();
        p.Meet();

        // The sentry (view 10) on the master: its state reaches the other game's copy.
        var sentryA = p.A.View(10).GetComponent<AI_Behavior>()!;
        var sentryB = p.B.View(10).GetComponent<AI_Behavior>()!;
        sentryA.hitPoints = 33;
        sentryA.Transform.Position = new Vector3(8, 0, -1);
        p.Step(8);
        Assert.Equal(33, sentryB.hitPoints);
        Assert.True(Vector3.Distance(new Vector3(8, 0, -1), sentryB.position) < 0.2f, $"received {sentryB.position}");
        Assert.True(sentryB.lastSerializeTime > 0f);
        Assert.False(sentryB.master);
        Assert.True(sentryA.master);
        Assert.Equal(0, sentryA.lastSerializeTime); // the master takes nothing from records

        // Player 2, moved on its own game, moves on the master's screen.
        var p2B = p.B.Find("Player2Whole/Player2");
        var p2A = p.A.Find("Player2Whole/Player2");
        var start = p2A.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            p2B.Transform.Position += new Vector3(-0.05f, 0, 0);
            p.Step();
        }
        Assert.True(Vector3.Distance(p2A.Transform.Position, p2B.Transform.Position) < 0.5f,
            $"player 2 at {p2A.Transform.Position} on the master, {p2B.Transform.Position} on its own game");
        Assert.True(start.X - p2A.Transform.Position.X > 2f);
        // Player 2's own game asks its handler to write and, not being the master, it writes nothing: its hit points
        // on the master are the master's own.
        Assert.False(p2B.GetComponent<Player_Script>()!.master);
        Assert.Equal(0, p2A.GetComponent<Player_Script>()!.lastSerializeTime);
    }

    [Fact]
    public void A_player_who_leaves_takes_its_unit_from_the_other_game_and_the_empty_room_is_freed()
    {
        using var p = new OnlinePair();
        p.Meet();
        p.B.Client.Disconnect();
        p.Step(4);

        Assert.DoesNotContain(p.A.World.FindComponents<NetworkView>(includeInactive: true), v => v.viewID == 2);
        Assert.Equal(1, p.A.World.CountWithTag(AI_Behavior.PlayerTag));
        Assert.True(p.A.Client.IsMasterClient);
        Assert.Equal(1, p.A.Client.CurrentRoom!.PlayerCount);
        // The leaver's own game reloads the scene, back at the battle control.
        Assert.False(p.B.Client.IsConnected);
        Assert.True(p.B.Find("OnlinePanel").ActiveSelf);
        Assert.False(p.B.Connections.isConnecting);

        p.A.Client.Disconnect();
        p.Step(2);
        Assert.Equal("room room1 closed", p.Hub.Log[^1]);
        Assert.Equal(0, p.Hub.Service.RoomCount);
    }

    [Fact]
    public void After_the_other_player_left_battle_finds_a_new_match()
    {
        using var p = new OnlinePair();
        p.Meet();
        p.B.Client.Disconnect();
        p.Step(4);

        p.A.Connections.Battle();
        p.Step(6);
        Assert.Equal("room2", p.A.Client.CurrentRoom!.Name); // the old room closed as A left it: a new one, waiting
        Assert.True(p.A.Find("LoadingScreen").ActiveSelf);

        using var third = new OnlineGame(p.Hub, seed: 3);
        p.Step(1, third);
        third.Connections.Battle();
        p.Step(12, third);
        Assert.Equal(("room2", 2), (third.Client.CurrentRoom!.Name, third.Client.LocalPlayer.ActorNumber));
        Assert.True(p.A.Find("Player2Whole").ActiveSelf);
        Assert.Equal(2, p.A.ViewOf("Player2Whole/Player2").OwnerActorNr);
    }

    [Fact]
    public void When_the_master_leaves_the_other_game_becomes_master_and_loses_player_1()
    {
        using var p = new OnlinePair();
        p.Meet();
        p.A.Client.Disconnect();
        p.Step(4);
        Assert.True(p.B.Client.IsMasterClient);
        Assert.Equal(1, p.B.World.CountWithTag(AI_Behavior.PlayerTag)); // player 1 was owned by actor 1
        Assert.True(p.B.Find("Player2Whole/Player2").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("wrong-key", "1", "wrong application key")]
    [InlineData(OnlinePair.Key, "0.9", "game version '0.9' does not match the service's '1'")]
    public void A_wrong_key_or_game_version_is_refused_with_a_reason_in_the_log(string key, string version, string reason)
    {
        var hub = new InMemoryRoomHub(OnlinePair.Key);
        using var g = new OnlineGame(hub, key: key);
        g.World.Step(OnlineGame.Frame);
        g.Connections.gameVersion = version;
        g.Connections.Battle();
        g.World.Run(4, OnlineGame.Frame);

        Assert.True(g.World.Log.Contains("online: could not connect: " + reason));
        Assert.False(g.Client.IsConnected);
        Assert.Equal(0, hub.Service.PeerCount);
        Assert.DoesNotContain(g.World.Log.Lines, l => l.Contains(key, StringComparison.Ordinal)); // the key is never logged
        // The disconnection reloads the scene: back at the battle control.
        Assert.True(g.Find("OnlinePanel").ActiveSelf);
        Assert.False(g.Find("LoadingScreen").ActiveSelf);
    }
}
