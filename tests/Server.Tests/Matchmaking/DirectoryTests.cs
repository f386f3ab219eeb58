using Ravelmoor.Server.Matchmaking;
using Ravelmoor.Server.Tests.Web;

namespace Ravelmoor.Server.Tests.Matchmaking;

/// <summary>The room directory's rules, the same on PostgreSQL (a real server) and on the embedded SQLite file.</summary>
[Collection(PostgresCollection.Name)]
public sealed class DirectoryTests(PostgresServer postgres) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravelmoor-dir-" + Guid.NewGuid().ToString("N"));

    // A node is out after one silent second, its rooms freed after three.
    private static readonly DirectoryTimes Short = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(30));

    public static TheoryData<string> Kinds() => ["postgres", "sqlite"];

    private async Task<IRoomDirectory> Open(string kind, DirectoryTimes? times = null)
    {
        Directory.CreateDirectory(_dir);
        IRoomDirectory d = kind == "postgres"
            ? new PostgresRoomDirectory(postgres.CreateDatabase(), times ?? Short)
            : new SqliteRoomDirectory(Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".db"), times ?? Short);
        await d.InitializeAsync();
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Concurrent_players_fill_every_room_with_exactly_two(string kind)
    {
        await using var d = await Open(kind, DirectoryTimes.Default); // nodes stay live however slow the machine
        await d.RegisterNodeAsync(new RoomNode("a", "127.0.0.1:1", 1000));
        await d.RegisterNodeAsync(new RoomNode("b", "127.0.0.1:2", 1000));
        var matches = await Task.WhenAll(Enumerable.Range(0, 120).Select(_ => Task.Run(() => d.MatchAsync())));
        Assert.All(matches, Assert.NotNull);
        foreach (var room in matches.GroupBy(m => m!.Room))
        {
            Assert.Equal(2, room.Count());
            Assert.Single(room, m => m!.Created);
            Assert.Single(room.Select(m => m!.Address).Distinct());
        }
        Assert.Equal(new DirectoryState(2, 60, 0), await d.StateAsync());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_node_that_leaves_is_out_at_once_with_its_rooms_and_the_open_ones_go_elsewhere(string kind)
    {
        await using var d = await Open(kind, DirectoryTimes.Default);
        await d.RegisterNodeAsync(new RoomNode("a", "127.0.0.1:1", 5));
        for (int i = 0; i < 3; i++) Assert.Equal("a", (await d.MatchAsync())!.Node); // a room of two and one waiting
        await d.RegisterNodeAsync(new RoomNode("b", "127.0.0.1:2", 5));

        Assert.Equal(2, await d.LeaveAsync("a"));
        Assert.Equal(new DirectoryState(1, 0, 0), await d.StateAsync());
        Assert.Equal(0, await d.LeaveAsync("a")); // twice, or a node never seen: nothing to do
        var (opened, joined) = (await d.MatchAsync(), await d.MatchAsync());
        Assert.Equal(("b", true, "b", false), (opened!.Node, opened.Created, joined!.Node, joined.Created));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_new_room_goes_to_the_live_node_with_space_and_none_when_all_are_full(string kind)
    {
        await using var d = await Open(kind);
        Assert.Null(await d.MatchAsync()); // no node at all
        await d.RegisterNodeAsync(new RoomNode("small", "127.0.0.1:1", 1));
        await d.RegisterNodeAsync(new RoomNode("big", "127.0.0.1:2", 3));
        // Each first-of-a-pair opens a room: the emptier node first, then wherever space is left.
        var nodes = new List<string>();
        for (int i = 0; i < 8; i++) nodes.Add((await d.MatchAsync())!.Node);
        Assert.Equal(1, nodes.Where((_, i) => i % 2 == 0).Count(n => n == "small"));
        Assert.Equal(3, nodes.Where((_, i) => i % 2 == 0).Count(n => n == "big"));
        Assert.Null(await d.MatchAsync()); // four rooms, both nodes full
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_silent_node_gets_nobody_and_its_rooms_are_freed_after_the_timeout(string kind)
    {
        await using var d = await Open(kind);
        await d.RegisterNodeAsync(new RoomNode("dies", "127.0.0.1:1", 10));
        var waiting = (await d.MatchAsync())!; // an open room on the node that is about to go silent
        Assert.Equal("dies", waiting.Node);
        await d.RegisterNodeAsync(new RoomNode("lives", "127.0.0.1:2", 10));
        await Task.Delay(1200);
        await d.HeartbeatAsync("lives", new Dictionary<string, int>());
        // Out: its open room takes no one, and no new room goes to it.
        var next = (await d.MatchAsync())!;
        Assert.Equal("lives", next.Node);
        Assert.True(next.Created);
        Assert.Equal(0, await d.FreeDeadNodesAsync()); // not yet: the rooms wait for the longer timeout
        await Task.Delay(2000);
        await d.HeartbeatAsync("lives", new Dictionary<string, int> { [next.Room] = 1 });
        Assert.Equal(1, await d.FreeDeadNodesAsync());
        Assert.Equal(new DirectoryState(1, 1, 1), await d.StateAsync());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_heartbeat_settles_the_rooms_whose_tickets_have_run_out(string kind)
    {
        await using var d = await Open(kind, Short with { Reservation = TimeSpan.FromMilliseconds(300) });
        await d.RegisterNodeAsync(new RoomNode("n", "127.0.0.1:1", 10));
        var played = (await d.MatchAsync())!;
        await d.MatchAsync();
        var halfEmpty = (await d.MatchAsync())!;
        await d.MatchAsync();
        var unused = (await d.MatchAsync())!;
        Assert.Equal(3, new[] { played.Room, halfEmpty.Room, unused.Room }.Distinct().Count());
        // Too young to settle: their tickets may still be on their way.
        await d.HeartbeatAsync("n", new Dictionary<string, int>());
        Assert.Equal(new DirectoryState(1, 3, 1), await d.StateAsync());
        await Task.Delay(500);
        // Two played; one player of the second pair never came; nobody came to the third.
        await d.HeartbeatAsync("n", new Dictionary<string, int> { [played.Room] = 2, [halfEmpty.Room] = 1 });
        Assert.Equal(new DirectoryState(1, 2, 1), await d.StateAsync());
        // The place nobody took is handed out again, to the room whose player waits.
        var late = (await d.MatchAsync())!;
        Assert.Equal(halfEmpty.Room, late.Room);
        Assert.False(late.Created);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}
