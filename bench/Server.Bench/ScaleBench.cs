using System.Diagnostics;
using System.Globalization;
using Ravelmoor.Server.Tests.Matchmaking;
using Ravelmoor.Server.Tests.Web;

namespace Ravelmoor.Server.Bench;

/// <summary>
/// Matchmaking at scale: one throw-away PostgreSQL server, two service processes and three room nodes as real
/// processes; simulated players ask the two services in turn (so many at a time), go to their node with the ticket and
/// wait for their partner. Reports matches (pairs) per second and the time from a player's request to its join.
/// Ends with one line "scale: key=value ...".
/// </summary>
public static class ScaleBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        int players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        int concurrent = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
        players -= players % 2;
        using var postgres = new PostgresServer();
        var db = postgres.CreateDatabase();
        var data = Directory.CreateTempSubdirectory("ravelmoor-bench-scale-").FullName;
        var processes = new List<ServerProcess>();
        try
        {
            var first = ServerProcess.Service(db, Path.Combine(data, "a"));
            processes.Add(first);
            await first.Ready; // it makes the tables
            processes.Add(ServerProcess.Service(db, Path.Combine(data, "b")));
            for (int i = 1; i <= 3; i++) processes.Add(ServerProcess.Node("n" + i.ToString(CultureInfo.InvariantCulture), db));
            await Task.WhenAll(processes.Select(p => p.Ready));
            Uri[] services = [new(processes[0].Address), new(processes[1].Address)];
            using var http = new HttpClient();
            using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(5));

            await Run(http, services, "w", 64, concurrent, cancel.Token); // warm-up: connections, JIT, pools
            var clock = Stopwatch.StartNew();
            var (ask, joins) = await Run(http, services, "p", players, concurrent, cancel.Token);
            double seconds = clock.Elapsed.TotalSeconds;
            joins.Sort();
            ask.Sort();
            double p50 = joins[joins.Count / 2], p99 = joins[(int)(joins.Count * 0.99)];
            double ask50 = ask[ask.Count / 2], ask99 = ask[(int)(ask.Count * 0.99)];
            double matches = players / 2 / seconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{players} players ({concurrent} at a time) matched in pairs in {seconds:F2} s: {matches:F0} matches/s; request to joined p50 {p50:F1} ms, p99 {p99:F1} ms (of which the service's answer p50 {ask50:F1} ms, p99 {ask99:F1} ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scale: matches_per_s={matches:F0} join_p50_ms={p50:F1} join_p99_ms={p99:F1} answer_p50_ms={ask50:F1} answer_p99_ms={ask99:F1} players={players} concurrent={concurrent} services=2 nodes=3"));
            return 0;
        }
        finally
        {
            foreach (var p in processes) p.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Plays <paramref name="players"/> through matchmaking, <paramref name="concurrent"/> at a time; each is
    /// let go once its room holds two. Returns each player's request-to-answer and request-to-joined times in milliseconds.</summary>
    private static async Task<(List<double> Answers, List<double> Joins)> Run(HttpClient http, Uri[] services, string prefix, int players, int concurrent, CancellationToken cancel)
    {
        var joins = new List<double>(players);
        var answers = new List<double>(players);
        var turn = new SemaphoreSlim(concurrent);
        var waiting = new List<Task>();
        for (int i = 0; i < players; i++)
        {
            await turn.WaitAsync(cancel);
            var client = new MatchClient(prefix + i.ToString(CultureInfo.InvariantCulture));
            var service = services[i % services.Length];
            waiting.Add(Task.Run(async () =>
            {
                try
                {
                    await client.MatchAsync(http, service, cancel);
                    lock (joins)
                    {
                        joins.Add(Stopwatch.GetElapsedTime(client.AskedAt, client.JoinedAt).TotalMilliseconds);
                        answers.Add(Stopwatch.GetElapsedTime(client.AskedAt, client.AnsweredAt).TotalMilliseconds);
                    }
                    await client.Paired.WaitAsync(cancel);
                }
                finally
                {
                    client.Dispose();
                    turn.Release();
                }
            }, cancel));
        }
        await Task.WhenAll(waiting);
        return (answers, joins);
    }
}
