using System.Diagnostics;
using System.Globalization;

namespace Ravelmoor.Tests.Online;

/// <summary>
/// A whole match as players have it: the room service and two headless games, each a process of its own, on loopback,
/// sharing one data directory. The first game waits in its room; the second joins, the first reloads the level for
/// both; the master's unit state reaches the second and player 2 (walking away on its own game) moves on the master's;
/// when the second game quits, the first is left with one soldier and the game-over screen.
/// </summary>
internal static class Match
{
    private const string Key = "match-test-key";
    private const int SentryView = 10;
    private const int Player2View = 2;

    public static void Play(params string[] serviceOptions)
    {
        int port = Programs.FreeUdpPort();
        var dir = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", "match-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var env = new Dictionary<string, string> { ["RAVELMOOR_ROOM_KEY"] = Key };
        string[] Game(string state, int frames, params string[] more) =>
        [
            "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--scene", "Multiplayer_Survival", "--no-redirect",
            "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--join", "--data-dir", dir,
            "--state-out", Path.Combine(dir, state), .. more,
        ];

        using var service = new Child(Programs.Server, ["rooms", "--port", port.ToString(CultureInfo.InvariantCulture), .. serviceOptions], env);
        service.WaitFor("room service listening", TimeSpan.FromSeconds(30));
        using var first = new Child(Programs.Game, Game("a.json", 1200), env);
        first.WaitFor("online: joined room room1 as player 1 of 1", TimeSpan.FromSeconds(30));
        // The second player walks away from the bands ("s": down the stick) for about seven seconds, then quits.
        using var second = new Child(Programs.Game, Game("b.json", 420, "--hold", "s"), env);

        var sentryOnMaster = new HashSet<int>();
        bool sentryStreamed = false, player2MovedOnMaster = false, gameOverAfterLeaving = false;
        double player2OnMaster = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !gameOverAfterLeaving)
        {
            Thread.Sleep(100);
            var a = Snapshot.Read(Path.Combine(dir, "a.json"));
            var b = Snapshot.Read(Path.Combine(dir, "b.json"));
            if (a?.Room != "room1") continue;
            if (a.Unit(SentryView) is { } sa) sentryOnMaster.Add(sa.GetProperty("hp").GetInt32());
            if (b is { Room: "room1", Actor: 2, Master: false } && b.Unit(SentryView) is { } sb)
            {
                int hp = sb.GetProperty("hp").GetInt32();
                // The master's bolts wear the sentry down; its copy on the second game carries the master's figures.
                if (sb.GetProperty("synced").GetBoolean() && hp < 40 && sentryOnMaster.Contains(hp)) sentryStreamed = true;
            }
            if (a.Unit(Player2View) is { } p2)
            {
                player2OnMaster = p2.GetProperty("x").GetDouble();
                if (player2OnMaster < -5) player2MovedOnMaster = true; // the master has no stick for player 2
            }
            if (second.HasExited && a is { Players: 1, Result: "gameover" }) gameOverAfterLeaving = true;
        }

        string Story() => $"\n--- service:\n{service.Output}\n--- first:\n{first.Output}\n--- second:\n{second.Output}";
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the second game did not quit" + Story());
        Assert.Equal(0, second.ExitCode);
        Assert.True(first.Said("Second player entered ("), Story());
        Assert.False(second.Said("Second player entered ("), Story());
        Assert.True(first.Said("online: loading scene") && second.Said("online: loading scene"), "no room-wide reload" + Story());
        Assert.True(second.Said("online: joined room room1 as player 2 of 2"), Story());
        Assert.True(sentryStreamed, $"the sentry's hit points never reached the second game (master saw {string.Join(",", sentryOnMaster)})" + Story());
        Assert.True(player2MovedOnMaster, $"player 2 never moved on the master (x = {player2OnMaster})" + Story());
        Assert.True(gameOverAfterLeaving, "no game-over screen on the first game after the second quit" + Story());
        Assert.True(first.Said("online: player 2 ('user"), Story());

        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(40)), "the first game did not finish" + Story());
        Assert.Equal(0, first.ExitCode);
        service.WaitFor("room room1 closed", TimeSpan.FromSeconds(10));

        // One data directory, two games: each kept a log of its own.
        var logs = new[] { "ravelmoor.log", "ravelmoor.2.log" }.Select(n => File.ReadAllText(Path.Combine(dir, n))).ToArray();
        Assert.Single(logs, l => l.Contains("as player 1 of 1", StringComparison.Ordinal));
        Assert.Single(logs, l => l.Contains("as player 2 of 2", StringComparison.Ordinal));
        Assert.DoesNotContain(Key, service.Output + first.Output + second.Output + string.Concat(logs));
        Directory.Delete(dir, recursive: true);
    }
}

public class MatchTests
{
    [Fact]
    public void Two_games_meet_reload_split_stream_and_end_with_game_over_when_one_quits() => Match.Play();
}

// A class of its own, so that it runs beside the clean-network match.
public class PoorNetworkMatchTests
{
    [Fact]
    public void The_same_match_holds_with_5_percent_loss_and_100_ms_of_latency() =>
        Match.Play("--simulate-loss", "5", "--simulate-latency", "100");
}
