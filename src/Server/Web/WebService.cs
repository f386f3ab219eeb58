/*
 * Answers score, event, health and leaderboard requests over HTTP and turns failures into status
 * codes. StartAsync prepares the store, and the room directory if matching is enabled, then calls
 * AddServices and UsePipeline, in that order because the pipeline resolves the WebService that
 * AddServices registers. A request passes Guard, routing and the rate limiter before it reaches
 * its endpoint method, which checks the access code where one is needed, calls the store and
 * writes the answer through Json or Text. Endpoint methods let bad input and store failures escape
 * as exceptions, which Guard maps to responses. The caller of StartAsync receives a
 * RunningWebService and ends the service by disposing it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ravelmoor.Server.Web;

/// <summary>
/// The leaderboard and analytics HTTP service.
/// <list type="bullet">
/// <item><c>POST /api/scores</c> with the write code in <c>X-Write-Code</c>: {"name", "score"}; answers the current scores.</item>
/// <item><c>GET /api/scores</c> with the read code in <c>X-Read-Code</c>: the current scores, high to low, ties in posting order.</item>
/// <item><c>POST /api/events</c> with the write code: analytics events; a resent id is stored once.</item>
/// <item><c>GET /leaderboard</c>: a plain page of the best twenty. <c>GET /health</c>: "ok".</item>
/// </list>
/// A missing code is answered 401, a wrong one 403, a malformed body 400, an oversized one 413, too many posts 429.
/// </summary>
public sealed partial class WebService
{
    public const string WriteCodeHeader = "X-Write-Code";
    public const string ReadCodeHeader = "X-Read-Code";
    /// <summary>
    /// Equal to SqliteScoreStore.CachedScores, so that store can answer the longest listing from
    /// memory. With a larger value, such a listing would open a connection and run a query for each
    /// request.
    /// </summary>
    public const int ListedScores = 100;
    public const int PageScores = 20;
    private const string PostPolicy = "score-posts";

    private readonly IScoreStore _store;
    private readonly WebServiceSettings _settings;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Kept as UTF-8 bytes because Refusal compares bytes, so the conversion is done once and not
    /// per request.
    /// </summary>
    private readonly byte[] _writeCode;
    private readonly byte[] _readCode;

    private WebService(IScoreStore store, WebServiceSettings settings, TimeProvider clock)
    {
        _store = store;
        _settings = settings;
        _clock = clock;
        _writeCode = Encoding.UTF8.GetBytes(settings.WriteCode ?? throw new ArgumentException("no write code"));
        _readCode = Encoding.UTF8.GetBytes(settings.ReadCode ?? throw new ArgumentException("no read code"));
    }

    /// <summary>Registers the service and its rate limit. The store must be initialised already.</summary>
    public static void AddServices(IServiceCollection services, WebServiceSettings settings, IScoreStore store, TimeProvider? clock = null,
        Matchmaking.IRoomDirectory? directory = null)
    {
        // Checked here as well as in StartAsync, because a host can call this method directly.
        var problem = settings.Problem();
        if (problem is not null) throw new ArgumentException(problem, nameof(settings));
        // The store itself is not registered, so the container does not dispose it; whoever
        // created it must.
        services.AddSingleton(new WebService(store, settings, clock ?? TimeProvider.System));
        if (directory is not null)
        {
            // Registered as a singleton, and the hosted service below resolves that same instance.
            // The background work and the endpoints in Map therefore share one matchmaker.
            services.AddSingleton(sp => new Matchmaking.Matchmaker(directory, settings.Match, sp.GetRequiredService<ILogger<Matchmaking.Matchmaker>>(), clock));
            services.AddHostedService(sp => sp.GetRequiredService<Matchmaking.Matchmaker>());
        }
        services.AddRouting();
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The requests of one client address share one count across the endpoints that carry
            // this policy. With 10 posts a minute, 7 scores and 3 match requests use up the
            // window. Connections without an address share the key "unknown".
            o.AddPolicy(PostPolicy, ctx =>
            {
                var client = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
                // Zero means no limit. It needs its own branch because a fixed-window limiter does
                // not accept a permit limit of 0.
                if (settings.PostsPerMinute == 0) return RateLimitPartition.GetNoLimiter(client);
                // The lambda runs when a client's partition is first needed, and the limiter is
                // then reused. With a queue limit of 0, a request over the limit is refused at
                // once instead of waiting for the next window. The middleware answers it, so it
                // has the 429 status but not the JSON error that Fail writes.
                return RateLimitPartition.GetFixedWindowLimiter(client, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.PostsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
        });
    }

    /// <summary>The request pipeline: routing, the rate limit, the endpoints.</summary>
    public static void UsePipeline(IApplicationBuilder app)
    {
        var service = app.ApplicationServices.GetRequiredService<WebService>();
        // Must come first, since it can only catch exceptions from the steps added after it.
        app.Use(service.Guard);
        app.UseRouting();
        // Must follow UseRouting: the policy is attached to the endpoint, which is unknown until
        // routing has chosen it.
        app.UseRateLimiter();
        app.UseEndpoints(e => service.Map(e));
    }

    private void Map(IEndpointRouteBuilder e)
    {
        e.MapPost("/api/scores", PostScore).RequireRateLimiting(PostPolicy);
        e.MapGet("/api/scores", GetScores);
        e.MapPost("/api/events", PostEvents);
        e.MapGet("/leaderboard", Page);
        e.MapGet("/health", Health);
        // Null when AddServices was given no room directory; the matchmaking route is then not
        // mapped at all.
        var matchmaker = e.ServiceProvider.GetService<Matchmaking.Matchmaker>();
        // A match reserves a place on a node: it is limited per client like a post.
        matchmaker?.Map(e, ctx => Refusal(ctx, WriteCodeHeader, _writeCode)).RequireRateLimiting(PostPolicy);
    }

    /// <summary>{"status", "database", "nodes", "rooms"}: 200 when the store (and the room directory) answer, else 503.</summary>
    private async Task Health(HttpContext ctx)
    {
        var matchmaker = ctx.RequestServices.GetService<Matchmaking.Matchmaker>();
        bool reachable = true;
        Matchmaking.DirectoryState? state = null;
        try
        {
            // Reads a single score as a probe. In SqliteScoreStore even a cached answer first runs
            // the data version query, so the database is touched. The probe also waits for its
            // turn behind a batch that is being written.
            await _store.TopScoresAsync(1, ctx.RequestAborted).ConfigureAwait(false);
            if (matchmaker is not null) state = await matchmaker.Directory.StateAsync(ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
        {
            // Caught here and not left to Guard, so that a failed check keeps the health format
            // and is neither logged nor counted as an error. State stays null if either call
            // fails, which leaves "nodes" and "rooms" out of the answer.
            reachable = false;
        }
        await Json(ctx, reachable ? 200 : 503, w =>
        {
            w.WriteStartObject();
            w.WriteString("status", reachable ? "ok" : "unavailable");
            w.WriteBoolean("database", reachable);
            if (state is not null)
            {
                w.WriteNumber("nodes", state.LiveNodes);
                w.WriteNumber("rooms", state.OpenRooms);
            }
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    /// <summary>The outermost step: a client's mistake becomes its 4xx, a failing store 503; no request gets a 500.</summary>
    private async Task Guard(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (Requests.BadRequest e)
        {
            await Fail(ctx, e.Status, e.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // This exception derives from IOException, so its catch must stay above the general
            // one, or a client's mistake would be answered 503. A 4xx status from the server, such
            // as 413 for a body over Kestrel's limit, is kept; any other becomes 400.
            await Fail(ctx, e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400, "bad request").ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
        {
            // InvalidOperationException includes ObjectDisposedException, so a post that reaches a
            // SqliteScoreStore already shutting down ends here too. The client gets a fixed text,
            // and the details go only to the log.
            Matchmaking.ServiceMetrics.Errors.Add(1);
            if (ctx.RequestServices.GetService<ILogger<WebService>>() is { } log) StoreFailure(log, ctx.TraceIdentifier, ctx.Request.Path.Value, e.GetType().Name, e.Message);
            await Fail(ctx, StatusCodes.Status503ServiceUnavailable, "the score store is not available").ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The logging source generator supplies the body, which is why the class is partial.
    /// Placeholders are matched to parameters by name, so rename both together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "request {RequestId}: store failure on {Path}: {Kind}: {Reason}")]
    private static partial void StoreFailure(ILogger logger, string requestId, string? path, string kind, string reason);

    private static Task Fail(HttpContext ctx, int status, string message)
    {
        // Once the headers are sent the status can't change, so the error is left out of the
        // response. Otherwise Clear drops the headers and status that a half-finished endpoint had
        // set.
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        ctx.Response.Clear();
        return Json(ctx, status, w =>
        {
            w.WriteStartObject();
            w.WriteString("error", message);
            w.WriteEndObject();
        });
    }

    /// <summary>Checks the code in <paramref name="header"/> against <paramref name="expected"/> in constant time.</summary>
    private static int? Refusal(HttpContext ctx, string header, byte[] expected)
    {
        // A null result means the code was accepted; otherwise the result is the status to answer.
        // An absent or empty header gives 401.
        if (!ctx.Request.Headers.TryGetValue(header, out var values) || values.Count == 0 || string.IsNullOrEmpty(values[0])) return StatusCodes.Status401Unauthorized;
        // A repeated header is refused even if one of its values is right, so there is no question
        // of which one counts.
        if (values.Count > 1) return StatusCodes.Status403Forbidden;
        var given = Encoding.UTF8.GetBytes(values[0]!);
        return CryptographicOperations.FixedTimeEquals(given, expected) ? null : StatusCodes.Status403Forbidden;
    }

    private async Task PostScore(HttpContext ctx)
    {
        // Checked before the body is read, so a refused request costs no parsing. The rate limiter
        // has already run by then, so refused attempts count towards the client's limit.
        if (Refusal(ctx, WriteCodeHeader, _writeCode) is int refused) { await Fail(ctx, refused, refused == 401 ? "write code missing" : "write code wrong").ConfigureAwait(false); return; }
        var body = await Requests.ReadBodyAsync(ctx.Request, _settings.MaxBodyBytes, ctx.RequestAborted).ConfigureAwait(false);
        var (name, score) = Requests.ParseScore(body);
        // The time comes from the server's clock, not from the client. SqliteScoreStore returns
        // only after the commit, so the list written below takes the new score into account. If
        // the client disconnects during the wait, the post already queued there is still written.
        await _store.AddScoreAsync(name, score, _clock.GetUtcNow(), ctx.RequestAborted).ConfigureAwait(false);
        Matchmaking.ServiceMetrics.Posts.Add(1);
        await WriteScores(ctx, ListedScores).ConfigureAwait(false);
    }

    private async Task GetScores(HttpContext ctx)
    {
        if (Refusal(ctx, ReadCodeHeader, _readCode) is int refused) { await Fail(ctx, refused, refused == 401 ? "read code missing" : "read code wrong").ConfigureAwait(false); return; }
        int count = ListedScores;
        if (ctx.Request.Query.TryGetValue("limit", out var limit))
        {
            // NumberStyles.None accepts digits only: "20" passes, while "+20", " 20" and "1e2" are
            // refused, as are 0, 101 and a repeated parameter.
            if (limit.Count != 1 || !int.TryParse(limit[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count) || count < 1 || count > ListedScores)
                throw new Requests.BadRequest($"'limit' must be a whole number from 1 to {ListedScores}");
        }
        await WriteScores(ctx, count).ConfigureAwait(false);
    }

    private async Task WriteScores(HttpContext ctx, int count)
    {
        // Read before any part of the response is set, so Guard can still turn a store failure
        // into a 503.
        var scores = await _store.TopScoresAsync(count, ctx.RequestAborted).ConfigureAwait(false);
        await Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("scores");
            foreach (var s in scores)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteNumber("score", s.Score);
                w.WriteString("posted", s.Posted);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private async Task PostEvents(HttpContext ctx)
    {
        if (Refusal(ctx, WriteCodeHeader, _writeCode) is int refused) { await Fail(ctx, refused, refused == 401 ? "write code missing" : "write code wrong").ConfigureAwait(false); return; }
        var body = await Requests.ReadBodyAsync(ctx.Request, _settings.MaxBodyBytes, ctx.RequestAborted).ConfigureAwait(false);
        var events = Requests.ParseEvents(body);
        // Counts only the rows actually inserted. If 5 events arrive and 2 of their ids are
        // already stored, the answer has "received" 5 and "new" 3, so a client can resend a batch
        // without harm.
        int added = await _store.AddEventsAsync(events, ctx.RequestAborted).ConfigureAwait(false);
        // Adds one per request, however many events it held.
        Matchmaking.ServiceMetrics.Posts.Add(1);
        await Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("received", events.Count);
            w.WriteNumber("new", added);
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private async Task Page(HttpContext ctx)
    {
        var scores = await _store.TopScoresAsync(PageScores, ctx.RequestAborted).ConfigureAwait(false);
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>Ravelmoor leaderboard</title></head>\n<body>\n<h1>Ravelmoor leaderboard</h1>\n");
        if (scores.Count == 0) html.Append("<p>No scores yet.</p>\n");
        else
        {
            html.Append("<table>\n<tr><th>#</th><th>Name</th><th>Gold</th></tr>\n");
            // The rank is the position in the list, so equal scores get successive numbers: 50,
            // 50, 30 are shown as 1, 2, 3. Names come from posted data and must be encoded before
            // they go into the markup.
            for (int i = 0; i < scores.Count; i++)
                html.Append("<tr><td>").Append(i + 1).Append("</td><td>").Append(HtmlEncoder.Default.Encode(scores[i].Name))
                    .Append("</td><td>").Append(scores[i].Score).Append("</td></tr>\n");
            html.Append("</table>\n");
        }
        html.Append("</body></html>\n");
        // Blocks scripts, styles and images, inline ones included. Adding any of these to the page
        // means changing this header too.
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'";
        await Text(ctx, 200, html.ToString(), "text/html; charset=utf-8").ConfigureAwait(false);
    }

    private static async Task Json(HttpContext ctx, int status, Action<Utf8JsonWriter> write)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it into the buffer, so this must end before WrittenMemory
        // is read. Nothing is sent until the whole document is built, so an exception in the
        // callback can still become an error response.
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        await ctx.Response.Body.WriteAsync(buffer.WrittenMemory, ctx.RequestAborted).ConfigureAwait(false);
    }

    private static Task Text(HttpContext ctx, int status, string text, string type = "text/plain; charset=utf-8")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type;
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        return ctx.Response.WriteAsync(text, ctx.RequestAborted);
    }

    // ---- hosting ----

    /// <summary>
    /// Starts the service on Kestrel at <see cref="WebServiceSettings.Url"/> (port 0: a free port) with the store the
    /// settings name, and returns once it listens.
    /// </summary>
    public static async Task<RunningWebService> StartAsync(WebServiceSettings settings, LogLevel logLevel = LogLevel.Warning, CancellationToken cancel = default)
    {
        var problem = settings.Problem();
        if (problem is not null) throw new ArgumentException(problem, nameof(settings));
        var store = settings.CreateStore();
        // Declared outside the try so that the catch can dispose it when a later step fails.
        Matchmaking.IRoomDirectory? directory = null;
        try
        {
            // Done before the server listens, so that the first request finds the tables in place.
            await store.InitializeAsync(cancel).ConfigureAwait(false);
            if (settings.Match.Enabled)
            {
                directory = settings.CreateDirectory();
                await directory.InitializeAsync(cancel).ConfigureAwait(false);
            }
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
            builder.Logging.SetMinimumLevel(logLevel);
            builder.WebHost.UseKestrel(k =>
            {
                k.AddServerHeader = false;
                // The same limit is passed to ReadBodyAsync by the endpoints that read a body.
                k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            });
            builder.WebHost.UseUrls(settings.Url);
            AddServices(builder.Services, settings, store, directory: directory);
            var app = builder.Build();
            UsePipeline(app);
            await app.StartAsync(cancel).ConfigureAwait(false);
            // Read after the start, because with port 0 the real port is known only once the
            // server is bound.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new RunningWebService(app, store, new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)));
        }
        catch
        {
            // The caller gets no RunningWebService to dispose after a failure, so what was opened
            // is released here.
            await store.DisposeAsync().ConfigureAwait(false);
            if (directory is not null) await directory.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The service on its own: settings from the command line and the environment; runs until stopped.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Later sources win, so a command line value overrides the same key from the environment.
        var config = new ConfigurationBuilder()
            .AddEnvironmentVariables(WebServiceSettings.EnvironmentPrefix)
            .AddCommandLine(args)
            .Build();
        WebServiceSettings settings;
        try
        {
            settings = WebServiceSettings.From(config);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"ravelmoor-server web: {e.Message}");
            return 2;
        }
        if (settings.Problem() is { } problem)
        {
            Console.Error.WriteLine($"ravelmoor-server web: {problem}");
            return 2;
        }
        await using var running = await StartAsync(settings, LogLevel.Information).ConfigureAwait(false);
        // One plain line that scripts (and the tests) wait for; it names the address, never a code.
        Console.WriteLine($"leaderboard service listening on {running.Address} ({(settings.Postgres is null ? "SQLite" : "PostgreSQL")}{(settings.Match.Enabled ? ", matchmaking" : "")})");
        var stop = new TaskCompletionSource();
        // Cancelling the event keeps Ctrl+C from ending the process at once, so the method can
        // return and dispose the service. TrySetResult tolerates a second signal.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task.ConfigureAwait(false);
        return 0;
    }
}

/// <summary>A started service: its address, and stopping it.</summary>
public sealed class RunningWebService : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningWebService(WebApplication app, IScoreStore store, Uri address)
    {
        _app = app;
        Store = store;
        Address = address;
    }

    public Uri Address { get; }
    public IScoreStore Store { get; }

    public async ValueTask DisposeAsync()
    {
        // The server stops before the store is disposed, so that requests still running can finish
        // their store calls. Disposing SqliteScoreStore then waits for its queued posts to be
        // processed.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}
