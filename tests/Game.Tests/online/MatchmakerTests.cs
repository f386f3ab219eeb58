/*
 * Runs a real web service on a free local port and an in-memory room node, and lets games meet
 * through both. Before the test body, InitializeAsync starts the service and registers the node
 * with it; DisposeAsync stops it afterwards. The games ask the matchmaker over HTTP but join rooms
 * through the node's hub, so the test can read the node's own member table.
 */
using System.Diagnostics;
using System.Text;
using Ravelmoor.Game.Platform;
using Ravelmoor.Rooms;
using Ravelmoor.Server.Matchmaking;
using Ravelmoor.Server.Web;

namespace Ravelmoor.Game.Tests.Online;

/// <summary>Two games find each other through the leaderboard service's matchmaker and a room node that admits
/// ticket holders only.</summary>
public sealed class MatchmakerTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the service as text and to the node as UTF-8 bytes; the two must agree for the node
    /// to accept the service's tickets.
    /// </summary>
    private const string Secret = "game-test-ticket-secret-0123456789";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravelmoor-matchmaker-" + Guid.NewGuid().ToString("N"));
    private readonly WebServiceSettings _settings;
    private RunningWebService _service = null!;

    public MatchmakerTests()
    {
        _settings = new WebServiceSettings
        {
            Url = "http://127.0.0.1:0",
            DataDirectory = _dir,
            WriteCode = "w-code",
            ReadCode = "r-code",
            PostsPerMinute = 0,
            Match = new MatchSettings { TicketSecret = Secret },
        };
    }

    public async Task InitializeAsync()
    {
        _service = await WebService.StartAsync(_settings);
        await using var directory = _settings.CreateDirectory();
        // The name must equal the NodeId of the hub built in the test, as that hub plays the node
        // registered here.
        await directory.RegisterNodeAsync(new RoomNode("n1", "127.0.0.1:7350", 10));
    }

    private static void StepUntil(Func<bool> done, string what, params OnlineGame[] games)
    {
        // The matchmaker answers from another thread, so frames are stepped until its answer has come in.
        var clock = Stopwatch.StartNew();
        // The condition is tested before any frame is stepped, so one that already holds costs
        // nothing; one that never holds ends in a TimeoutException naming what was awaited.
        while (!done())
        {
            foreach (var g in games) g.World.Step(OnlineGame.Frame);
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException(what);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Two_games_meet_in_the_room_the_matchmaker_names_and_a_ticketless_join_is_refused()
    {
        var node = new InMemoryRoomHub(new RoomServiceOptions { Key = OnlinePair.Key, TicketSecret = Encoding.UTF8.GetBytes(Secret), NodeId = "n1" });
        using var http = new ServiceHttpClient(ServiceEndpoint.Fixed(new ServiceConnection(_service.Address, "w-code", "r-code")));
        using var a = new OnlineGame(node, nickname: "ann");
        using var b = new OnlineGame(node, nickname: "bob");
        a.Client.Matchmaker = http.MatchAsync;
        b.Client.Matchmaker = http.MatchAsync;

        a.World.Step(OnlineGame.Frame);
        b.World.Step(OnlineGame.Frame);
        a.Connections.Battle();
        // The first game must be in its room before the second presses battle, or there would be
        // no waiting room to send the second to.
        StepUntil(() => a.Client.InRoom, "the first game found no room", a, b);
        b.Connections.Battle();
        // Waits for both sides, since the first game's player count may change in a different
        // frame from the second game's join.
        StepUntil(() => b.Client.InRoom && a.Client.CurrentRoom?.PlayerCount == 2, "the second game did not join the first", a, b);
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        Assert.Equal(new Dictionary<string, int> { [a.Client.CurrentRoom.Name] = 2 }, node.Service.RoomMembers());

        // Without the matchmaker, a game's own random join is refused by the node and ends the connection.
        using var c = new OnlineGame(node, nickname: "cid");
        c.World.Step(OnlineGame.Frame);
        c.Connections.Battle();
        StepUntil(() => c.Client.LastDisconnectCause is not null, "a ticketless join was let in", c);
        Assert.Contains("ticket holders only", c.Client.LastDisconnectCause);
        Assert.False(c.Client.InRoom);
    }

    public async Task DisposeAsync()
    {
        // The service goes first, as it works in the directory deleted next; a failed delete only
        // leaves a temporary folder behind.
        await _service.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
