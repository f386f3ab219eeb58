/*
 * Runs the game's leaderboard and analytics clients against a real web service, so that requests,
 * codes and storage are exercised together. Each test starts its service with data under the
 * world's own directory and builds a client from the address the service reports. Leaderboard
 * answers come back through the world's main loop and so need frames to be stepped, while
 * analytics events go through a queue file that outlives its client. The results are then read
 * from the panel, the log, the store or the local file.
 */
using System.Net;
using System.Net.Sockets;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Services;
using Ravelmoor.Game.Tests.Flow;
using Ravelmoor.Server.Web;

namespace Ravelmoor.Game.Tests.Services;

/// <summary>The game's HTTP clients against the real service, started on a loopback port for the test.</summary>
public class ServiceClientTests
{
    private const string Write = "client-test-write";
    private const string Read = "client-test-read";

    /// <summary>
    /// Port 0 lets the system pick a free port, so a client must take service.Address after the
    /// start, not this Url.
    /// </summary>
    private static Task<RunningWebService> StartService(string dir) => WebService.StartAsync(new WebServiceSettings
    {
        Url = "http://127.0.0.1:0",
        DataDirectory = dir,
        WriteCode = Write,
        ReadCode = Read,
    });

    private static ServiceEndpoint To(Uri address) => ServiceEndpoint.Fixed(new ServiceConnection(address, Write, Read));

    /// <summary>
    /// Polls in real time for up to ten seconds. Pass the world when the awaited answer is handed
    /// over in a frame, since the main loop does not advance here without a step.
    /// </summary>
    private static async Task Until(Func<bool> done, FlowWorld? w = null)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, "timed out");
            w?.Step();
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task The_panel_posts_to_the_service_and_lists_its_answer_with_names_as_typed()
    {
        var scenes = Scenes.Game();
        scenes["level0"] = Scenes.Level(LeaderBoardTests.Panel);
        using var w = new FlowWorld(scenes, noRedirect: true);
        await using var service = await StartService(Path.Combine(w.DataDir, "service"));
        using var http = new ServiceHttpClient(To(service.Address));
        GameServices.Of(w.World).Leaderboard = new HttpLeaderboard(http, w.World.MainLoop, w.World.Log);
        w.Load("level0");
        w.Step();
        var board = w.World.Find("Board")!.GetComponent<LeaderBoard>()!;

        // Written straight to the store: the quote and the SQL words must come back as plain text.
        // 900 is below 1200, so this score is listed second.
        await service.Store.AddScoreAsync("Robert'); DROP TABLE scores;--", 900, DateTimeOffset.UtcNow);
        w.Controller.addGold(1200);
        w.Step();
        board.name!.text = "Ærø <b>";
        board.submitClicked();
        await Until(() => board.filled, w);
        // Names are padded to 15 characters: the 7 of "Ærø <b>" take 8 spaces, while the longer
        // name is neither padded nor cut.
        Assert.Equal("1. Ærø <b>" + new string(' ', 8) + " Gold: 1200\n2. Robert'); DROP TABLE scores;-- Gold: 900\n", board.scoresText!.text);
    }

    [Fact]
    public async Task A_refused_post_leaves_the_list_empty_and_logs_no_code()
    {
        var scenes = Scenes.Game();
        scenes["level0"] = Scenes.Level(LeaderBoardTests.Panel);
        using var w = new FlowWorld(scenes, noRedirect: true);
        await using var service = await StartService(Path.Combine(w.DataDir, "service"));
        // The write code is wrong and the read code right, so it is the post that gets refused.
        using var http = new ServiceHttpClient(ServiceEndpoint.Fixed(new ServiceConnection(service.Address, "not-the-code", Read)));
        GameServices.Of(w.World).Leaderboard = new HttpLeaderboard(http, w.World.MainLoop, w.World.Log);
        w.Load("level0");
        w.Step();
        var board = w.World.Find("Board")!.GetComponent<LeaderBoard>()!;
        board.submitClicked();
        await Until(() => w.World.Log.Contains("posting a score failed"), w);
        // A few more frames give a late answer time to fill the list before it is checked.
        w.Step(3);
        Assert.Equal("", board.scoresText!.text);
        Assert.Contains(w.World.Log.Lines, l => l.Contains("403", StringComparison.Ordinal));
        Assert.DoesNotContain(w.World.Log.Lines, l => l.Contains("not-the-code", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Analytics_events_wait_in_the_queue_while_the_service_is_away_and_arrive_once_across_restarts()
    {
        using var w = new FlowWorld(Scenes.Game());
        var log = w.World.Log;
        var local = new LocalAnalytics(w.World.DataDirectory, log);

        // The service cannot be reached: both events stay queued through a restart of the game.
        using (var deadHttp = new ServiceHttpClient(To(new Uri($"http://127.0.0.1:{FreePort()}/"))))
        {
            var away = new HttpAnalytics(w.World.DataDirectory, log, deadHttp, local) { FirstRetryPause = TimeSpan.FromMilliseconds(20) };
            away.CustomEvent("level0");
            away.CustomEvent("test");
            await Until(() => log.Contains("cannot take events now"));
            Assert.Equal(["level0", "test"], away.Queued().Select(e => e.Name));
            away.Dispose();
        }

        await using var service = await StartService(Path.Combine(w.DataDir, "service"));
        using var http = new ServiceHttpClient(To(service.Address));
        // A new client on the same directory picks up the queue file the first one left.
        var back = new HttpAnalytics(w.World.DataDirectory, log, http, local);
        Assert.True(await back.DrainAsync(TimeSpan.FromSeconds(10)));
        back.Dispose();
        var stored = await service.Store.EventsAsync();
        Assert.Equal(["level0", "test"], stored.Select(e => e.Name));

        // Stored but not yet taken off the queue when the game stopped: sent again at the next start, kept once.
        File.WriteAllLines(Path.Combine(w.DataDir, "ravelmoor_analytics_queue.txt"),
            stored.Select(e => $"{e.Id}\t{e.Time.UtcDateTime:O}\t{e.Name}"));
        // The rewritten queue carries ids the store already has, so the two resent events add
        // nothing and level1 makes the third.
        var again = new HttpAnalytics(w.World.DataDirectory, log, http, local);
        again.CustomEvent("level1");
        Assert.True(await again.DrainAsync(TimeSpan.FromSeconds(10)));
        again.Dispose();
        Assert.Equal(["level0", "test", "level1"], (await service.Store.EventsAsync()).Select(e => e.Name));

        // The local file keeps every event as before.
        var lines = File.ReadAllLines(Path.Combine(w.DataDir, "ravelmoor_analytics.txt"));
        // The second tab-separated field is the name. Sending again from the queue adds no second
        // line here.
        Assert.Equal(["level0", "test", "level1"], lines.Select(l => l.Split('\t')[1]));
    }

    /// <summary>
    /// The system chooses the port, and its number has to be read while the listener is open. After
    /// Stop the listener no longer answers there, which gives the test an address it cannot reach.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
