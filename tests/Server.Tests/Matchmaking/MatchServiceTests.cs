/*
 * Runs a real web service in this process on a fresh temp directory and checks its match, health
 * and score endpoints over HTTP, together with the counters it publishes. The test framework
 * builds a new instance for each test, so the constructor, InitializeAsync, the test, DisposeAsync
 * and Dispose run in that order. Nodes are not started: a test registers one by opening the
 * service's own directory through the shared settings. A meter listener sums measurements by
 * instrument name, and Counted reads those sums.
 */
using System.Diagnostics.Metrics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Ravelmoor.Rooms;
using Ravelmoor.Server.Matchmaking;
using Ravelmoor.Server.Web;

namespace Ravelmoor.Server.Tests.Matchmaking;

/// <summary>The service's counters are one meter per process: the tests that count them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MetricsCollection
{
    public const string Name = "metrics";
}

/// <summary>The embedded set-up: one service on SQLite with matchmaking on, its answers, health and counters.</summary>
[Collection(MetricsCollection.Name)]
public sealed class MatchServiceTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// A new name per instance, so each test starts from a directory with no nodes or rooms; the
    /// health assertions on exact counts rely on that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravelmoor-match-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null only until InitializeAsync has run, which happens before the test body.
    /// </summary>
    private RunningWebService _service = null!;
    private readonly HttpClient _http = new();
    private readonly MeterListener _meters = new();
    /// <summary>
    /// Sum of measurements by instrument name. Measurements arrive on the thread that records them,
    /// so each access takes the lock on this dictionary.
    /// </summary>
    private readonly Dictionary<string, long> _counted = new();
    private readonly WebServiceSettings _settings;

    public MatchServiceTests()
    {
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // started service. The settings are kept because CreateDirectory on them opens the
        // directory the service uses.
        _settings = new WebServiceSettings
        {
            Url = "http://127.0.0.1:0",
            DataDirectory = _dir,
            WriteCode = ServerProcess.WriteCode,
            ReadCode = ServerProcess.ReadCode,
            PostsPerMinute = 0,
            Match = new MatchSettings { TicketSecret = ServerProcess.TicketSecret },
        };
        // Must be set before Start, which also reports instruments that already exist; other
        // meters in the process are left out.
        _meters.InstrumentPublished = (i, l) => { if (i.Meter.Name == ServiceMetrics.MeterName) l.EnableMeasurementEvents(i); };
        // Receives only measurements of type long. A counter reports steps, so adding them gives
        // its total; a gauge reports whole values, which are added up here too.
        _meters.SetMeasurementEventCallback<long>((i, v, _, _) => { lock (_counted) _counted[i.Name] = _counted.GetValueOrDefault(i.Name) + v; });
        _meters.Start();
    }

    public async Task InitializeAsync()
    {
        // The listener is already running from the constructor, so nothing counted during start-up
        // is missed.
        _service = await WebService.StartAsync(_settings);
        _http.BaseAddress = _service.Address;
    }

    private long Counted(string name)
    {
        // Observable instruments report only when polled, while counters have already pushed their
        // steps. A name not yet seen reads as 0.
        _meters.RecordObservableInstruments();
        lock (_counted) return _counted.GetValueOrDefault(name);
    }

    private async Task<HttpResponseMessage> Ask(string? body, string? code = ServerProcess.WriteCode)
    {
        // A null body is sent as an empty one, and a null code leaves the header out, which is how
        // the 401 case is made.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/match") { Content = new StringContent(body ?? "", Encoding.UTF8, "application/json") };
        if (code is not null) request.Headers.Add(WebService.WriteCodeHeader, code);
        return await _http.SendAsync(request);
    }

    private async Task<JsonElement> Health()
    {
        using var r = await _http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    [Fact]
    public async Task A_match_names_a_live_node_and_a_ticket_that_node_accepts()
    {
        // The state before any node exists: health still answers 200 with 0 nodes, and a valid ask
        // gets 503.
        Assert.Equal(0, (await Health()).GetProperty("nodes").GetInt32());
        using (var none = await Ask("{\"name\":\"ann\"}")) Assert.Equal(HttpStatusCode.ServiceUnavailable, none.StatusCode);

        // A node comes up in the same SQLite directory, as "node" with no PostgreSQL set would.
        await using (var node = _settings.CreateDirectory())
            await node.RegisterNodeAsync(new RoomNode("n1", "127.0.0.1:7351", 10));
        Assert.Equal(1, (await Health()).GetProperty("nodes").GetInt32());
        // Taken after the failed ask, so the later comparison measures the successful match alone.
        long matched = Counted("ravelmoor.players_matched");

        using var r = await Ask("{\"name\":\"ann\"}");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var m = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("n1", m.GetProperty("node").GetString());
        Assert.Equal("127.0.0.1:7351", m.GetProperty("address").GetString());
        var room = m.GetProperty("room").GetString()!;
        var ticket = m.GetProperty("ticket").GetString()!;
        var secret = Encoding.UTF8.GetBytes(ServerProcess.TicketSecret);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Check returns null for a good ticket and otherwise the reason as text.
        Assert.Null(RoomTicket.Check(ticket, secret, "n1", room, "ann", now));
        // The clock was read after the answer came, so this passes only if the ticket lives no
        // longer than about 31 seconds.
        Assert.Equal("ticket expired", RoomTicket.Check(ticket, secret, "n1", room, "ann", now + 31_000));
        Assert.Equal(matched + 1, Counted("ravelmoor.players_matched"));
        // One room, not two: the ask that got 503 left none behind.
        Assert.Equal(1, (await Health()).GetProperty("rooms").GetInt32());
    }

    /// <summary>
    /// The bodies with a 400 are sent with a good code, and the last two carry a good body, so one
    /// thing is wrong in each case. The tab case is valid JSON: its \t escape becomes a control
    /// character only once the name is decoded.
    /// </summary>
    [Theory]
    [InlineData(null, ServerProcess.WriteCode, 400)]
    [InlineData("{\"name\":\"\"}", ServerProcess.WriteCode, 400)]
    [InlineData("{\"name\":\"a name much longer than the room service takes\"}", ServerProcess.WriteCode, 400)]
    [InlineData("{\"name\":\"tab\\there\"}", ServerProcess.WriteCode, 400)]
    [InlineData("{\"name\":3}", ServerProcess.WriteCode, 400)]
    [InlineData("not json", ServerProcess.WriteCode, 400)]
    [InlineData("{\"name\":\"ann\"}", null, 401)]
    [InlineData("{\"name\":\"ann\"}", ServerProcess.ReadCode, 403)]
    public async Task A_bad_request_is_refused_and_matches_nobody(string? body, string? code, int status)
    {
        // With a live node present, a refusal cannot be the 503 for having no nodes, and 0 rooms
        // shows that the request itself matched nobody.
        await using (var node = _settings.CreateDirectory())
            await node.RegisterNodeAsync(new RoomNode("n1", "127.0.0.1:7351", 10));
        using var r = await Ask(body, code);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal(0, (await Health()).GetProperty("rooms").GetInt32());
    }

    [Fact]
    public async Task Posts_are_counted_and_the_rooms_open_gauge_follows_the_directory()
    {
        // The difference is compared, not the total, so the test does not depend on what was
        // counted before.
        long posts = Counted("ravelmoor.posts");
        using var post = new HttpRequestMessage(HttpMethod.Post, "/api/scores") { Content = new StringContent("{\"name\":\"ann\",\"score\":5}", Encoding.UTF8, "application/json") };
        post.Headers.Add(WebService.WriteCodeHeader, ServerProcess.WriteCode);
        using (var r = await _http.SendAsync(post)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(posts + 1, Counted("ravelmoor.posts"));

        await using (var node = _settings.CreateDirectory())
            await node.RegisterNodeAsync(new RoomNode("n1", "127.0.0.1:7351", 10));
        using (var r = await Ask("{\"name\":\"ann\"}")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The gauge is read from the directory once a second; the last value seen is what collectors get.
        long gauge = 0;
        // Waits at most 40 times 100 ms, about 4 seconds, which spans several refreshes of the
        // gauge, and stops at the first reading of 1.
        for (int i = 0; i < 40 && gauge != 1; i++)
        {
            await Task.Delay(100);
            // The callback adds gauge readings together, so the old sum is dropped first; Counted
            // then returns one fresh reading instead of a running total.
            lock (_counted) _counted.Remove("ravelmoor.rooms_open");
            gauge = Counted("ravelmoor.rooms_open");
        }
        Assert.Equal(1, gauge);
    }

    [Fact]
    public async Task Match_requests_are_limited_per_client_like_posts()
    {
        // The class's own service runs with PostsPerMinute 0, so this test starts a second one
        // with its own directory and a limit of 2.
        var dir = _dir + "-limited";
        var settings = new WebServiceSettings
        {
            Url = "http://127.0.0.1:0",
            DataDirectory = dir,
            WriteCode = ServerProcess.WriteCode,
            ReadCode = ServerProcess.ReadCode,
            PostsPerMinute = 2,
            Match = new MatchSettings { TicketSecret = ServerProcess.TicketSecret },
        };
        await using (var limited = await WebService.StartAsync(settings))
        {
            // Without a node the first two asks would get 503 instead of 200.
            await using (var node = settings.CreateDirectory())
                await node.RegisterNodeAsync(new RoomNode("n1", "127.0.0.1:7351", 10));
            using var http = new HttpClient { BaseAddress = limited.Address };
            var statuses = new List<int>();
            for (int i = 0; i < 3; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/api/match") { Content = new StringContent("{\"name\":\"ann\"}", Encoding.UTF8, "application/json") };
                request.Headers.Add(WebService.WriteCodeHeader, ServerProcess.WriteCode);
                using var r = await http.SendAsync(request);
                statuses.Add((int)r.StatusCode);
            }
            // With a limit of 2, the first two asks pass and the third, from the same client
            // within the minute, gets 429.
            Assert.Equal([200, 200, 429], statuses);
        }
        // Runs after the block above has stopped the service that uses the directory; a leftover
        // temp directory does not fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    public void Dispose()
    {
        // Runs after DisposeAsync, so the service has stopped before its listener and client go.
        _meters.Dispose();
        _http.Dispose();
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
