/*
 * Runs a game world inside the test process and posts scores through its leaderboard, once with no
 * service configured and once with a service the test starts on loopback. Each test builds the
 * world with Level0, attaches services with ServicesSetup.Configure, and only then loads the
 * scene. PostAndWait submits a name and steps the world until the board is filled. The results are
 * then read straight from the score store, which shows which service received them.
 */
using Ravelmoor.Engine.Resources;
using Ravelmoor.Game;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Services;
using Ravelmoor.Server.Web;

namespace Ravelmoor.Tests;

/// <summary>How the game finds its leaderboard and analytics service: its own, started on first use, or one elsewhere.</summary>
public sealed class ServicesSetupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each has a directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", Guid.NewGuid().ToString("N"));

    private Engine.Core.World Level0()
    {
        var world = GameBoot.CreateWorld(DirectoryAssetSource.BesideBinaries(), _dir, seed: 1, logToConsole: false);
        world.LaunchFlags.Add(GameBoot.NoRedirectFlag);
        return world;
    }

    private static async Task PostAndWait(Engine.Core.World world, string name)
    {
        var board = world.Find("LeaderBoard")!.GetComponent<LeaderBoard>()!;
        board.name!.text = name;
        board.submitClicked();
        // Nothing else advances this world, so the loop steps it a sixtieth of a second at a time,
        // and the short delay gives the service time to answer. The limit is 20 seconds of real
        // time, however many steps that takes.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!board.filled)
        {
            Assert.True(DateTime.UtcNow < end, "no answer from the service");
            world.Step(1f / 60f);
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task With_no_service_configured_the_game_starts_its_own_on_first_use_with_sqlite_in_the_data_directory()
    {
        using var world = Level0();
        // The lookup answers null for every name, which keeps the machine's own variables out. The
        // block disposes the setup before the database is reopened below.
        await using (var setup = ServicesSetup.Configure(world, null, analytics: true, environment: _ => null))
        {
            world.LoadSceneNow("level0");
            world.Run(3);
            Assert.False(File.Exists(Path.Combine(_dir, SqliteScoreStore.FileName))); // nothing started yet
            await PostAndWait(world, "Ann");
            Assert.StartsWith("1. Ann ", world.Find("LeaderBoard")!.GetComponent<LeaderBoard>()!.scoresText!.text, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(_dir, SqliteScoreStore.FileName)));
            Assert.Contains(world.Log.Lines, l => l.StartsWith("the game's own leaderboard service listens on http://127.0.0.1:", StringComparison.Ordinal));

            // Completing the level reports its two events, which reach the same service.
            world.Find("GAMECONTROLLER")!.GetComponent<Game.Flow.GameController>()!.loadAds_and_NextLevel();
            var analytics = (HttpAnalytics)GameServices.Of(world).Analytics;
            // Waits for the queued events to be delivered while the setup is still alive; the
            // event check at the end depends on it.
            Assert.True(await analytics.DrainAsync(TimeSpan.FromSeconds(20)));
        }

        // The scores stay in the data directory for the next run.
        await using var store = new SqliteScoreStore(Path.Combine(_dir, SqliteScoreStore.FileName));
        // Read through a new store after the setup is gone, so these values come from the file and
        // not from the running service's memory.
        Assert.Equal(["Ann"], (await store.TopScoresAsync(10)).Select(s => s.Name));
        Assert.Equal(["level0", "test"], (await store.EventsAsync()).Select(e => e.Name));
    }

    [Fact]
    public async Task A_service_named_by_address_is_used_with_the_codes_from_the_settings()
    {
        // Port 0 lets the system pick a free port, so the real address is known only from
        // service.Address after the start.
        await using var service = await WebService.StartAsync(new WebServiceSettings
        {
            Url = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(_dir, "elsewhere"),
            WriteCode = "w-code",
            ReadCode = "r-code",
        });
        var settings = new Dictionary<string, string>
        {
            [ServicesSetup.WriteCodeVariable] = "w-code",
            [ServicesSetup.ReadCodeVariable] = "r-code",
        };
        using var world = Level0();
        // The codes match those the service was started with and come through the lookup, leaving
        // the process environment untouched. Other names yield null.
        await using var setup = ServicesSetup.Configure(world, service.Address.ToString(), analytics: false, environment: k => settings.GetValueOrDefault(k));
        Assert.IsType<LocalAnalytics>(GameServices.Of(world).Analytics); // analytics off: the local file only
        world.LoadSceneNow("level0");
        world.Run(3);
        await PostAndWait(world, "Bo");
        Assert.Equal(["Bo"], (await service.Store.TopScoresAsync(10)).Select(s => s.Name));
        // The named service keeps its data under "elsewhere", so a database here would mean the
        // game had started its own.
        Assert.False(File.Exists(Path.Combine(_dir, SqliteScoreStore.FileName)));
    }

    public void Dispose()
    {
        // Cleanup is best effort: a directory that was never made, or a file still in use, does
        // not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
    }
}
