/*
 * Picks the run from the first argument: scale is handed to ScaleBench, posts is measured here,
 * and other input prints the usage and returns 2. Measure runs for one store after the other,
 * starting a service, warming it up, then letting the client loops post until the time is up. The
 * loops share one HttpClient, one clock and one post counter, and their latencies are merged only
 * after all have ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ravelmoor.Server.Tests.Web;
using Ravelmoor.Server.Web;

// Leaderboard posts per second and their latency, over loopback HTTP to the real service (Kestrel), on SQLite and on
// a throw-away PostgreSQL server. Each post is answered with the current best 100, as the game gets it.
// Ends with one line "services: key=value ...".
if (args.Length > 0 && args[0] == "scale") return await Ravelmoor.Server.Bench.ScaleBench.RunAsync(args[1..]);
if (args.Length == 0 || args[0] != "posts")
{
    Console.Error.WriteLine("usage: Ravelmoor.Server.Bench posts [seconds] | scale [players] [at a time]");
    return 2;
}
double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
const int clients = 32;

var figures = new List<string>();
var dir = Directory.CreateTempSubdirectory("ravelmoor-bench-service-").FullName;
try
{
    figures.Add(await Measure("sqlite", new WebServiceSettings { DataDirectory = dir }));
    using var postgres = new PostgresServer();
    figures.Add(await Measure("postgres", new WebServiceSettings { Postgres = postgres.CreateDatabase() }));
}
finally
{
    Directory.Delete(dir, recursive: true);
}
Console.WriteLine($"services: {string.Join(' ', figures)} clients={clients}");
return 0;

async Task<string> Measure(string name, WebServiceSettings settings)
{
    // Port 0 lets the system pick a free port; the client takes the real one from service.Address.
    settings.Url = "http://127.0.0.1:0";
    settings.WriteCode = "bench-write";
    settings.ReadCode = "bench-read";
    settings.PostsPerMinute = 0; // one client address posts for all the bench's clients
    await using var service = await WebService.StartAsync(settings);
    using var http = new HttpClient { BaseAddress = service.Address };
    http.DefaultRequestHeaders.Add(WebService.WriteCodeHeader, "bench-write");

    async Task<double> Post(int i)
    {
        // Names repeat every 500 posts while scores scatter: post 13 sends "player 13" with 102947
        // % 100000 = 2947.
        var body = new StringContent($"{{\"name\":\"player {i % 500}\",\"score\":{(i * 7919) % 100_000}}}", Encoding.UTF8, "application/json");
        long start = Stopwatch.GetTimestamp();
        using var response = await http.PostAsync("api/scores", body);
        await response.Content.ReadAsByteArrayAsync();
        // A refused post ends the run, so quick error answers never count as throughput.
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"post answered {(int)response.StatusCode}");
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    for (int i = 0; i < 500; i++) await Post(i); // warm-up, and a table of some size to rank in

    var latencies = new List<double>[clients];
    int counter = 0;
    var clock = Stopwatch.StartNew();
    var until = TimeSpan.FromSeconds(seconds);
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        // Each loop fills only its own slot and list, so only the counter needs an atomic step.
        var mine = latencies[c] = new List<double>();
        while (clock.Elapsed < until) mine.Add(await Post(Interlocked.Increment(ref counter)));
    })));
    // Read after the last loop ends, because posts begun before the limit finish after it and are
    // counted too.
    double elapsed = clock.Elapsed.TotalSeconds;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    double perSecond = all.Length / elapsed;
    // Indexes into the sorted times: of 1000 posts, p50 is all[500] and p99 all[990].
    double p50 = all[all.Length / 2], p99 = all[(int)(all.Length * 0.99)];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {all.Length} posts in {elapsed:F1} s = {perSecond:F0} posts/s, p50 {p50:F2} ms, p99 {p99:F2} ms"));
    return string.Create(CultureInfo.InvariantCulture, $"{name}_posts_per_s={perSecond:F0} {name}_p50_ms={p50:F2} {name}_p99_ms={p99:F2}");
}
