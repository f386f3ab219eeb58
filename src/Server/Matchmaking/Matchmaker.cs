/*
 * Turns a place claimed in the room directory into a signed ticket that the client takes to a room
 * node. Map adds the route, and each request runs through Match: access check, body, name, claim,
 * ticket, answer. Beside the requests, StartAsync launches Sweep, a loop that calls the same
 * directory until StopAsync or DisposeAsync cancels _stop. This object owns the directory it is
 * given and disposes it, once the loop has ended.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Ravelmoor.Rooms;
using Ravelmoor.Server.Web;

namespace Ravelmoor.Server.Matchmaking;

/// <summary>
/// Matches players to rooms through the room directory: <c>POST /api/match</c> with the write code and {"name"}
/// answers {"room", "node", "address", "ticket", "expires", "created"}, or 503 when no live node has space. In the
/// background it frees the rooms of silent nodes and keeps the rooms-open gauge current.
/// </summary>
public sealed partial class Matchmaker : IHostedService, IAsyncDisposable
{
    /// <summary>
    /// Counts UTF-8 bytes, not characters, so accented letters use the limit up faster than plain
    /// ones.
    /// </summary>
    public const int MaxNameBytes = Wire.MaxNickname;

    private readonly IRoomDirectory _directory;
    private readonly MatchSettings _settings;
    private readonly byte[] _secret;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Null until StartAsync has run, which is why stopping and disposing both check it before
    /// waiting.
    /// </summary>
    private Task? _sweeper;

    public Matchmaker(IRoomDirectory directory, MatchSettings settings, ILogger<Matchmaker> log, TimeProvider? clock = null)
    {
        _directory = directory;
        _settings = settings;
        // Throws when no ticket secret is set, so a matchmaker without one fails here and not at
        // its first match.
        _secret = settings.SecretBytes;
        _log = log;
        _clock = clock ?? TimeProvider.System;
    }

    public IRoomDirectory Directory => _directory;

    /// <summary>
    /// The refusal callback returns null to let a request through, or the status code to answer
    /// with.
    /// </summary>
    internal IEndpointConventionBuilder Map(IEndpointRouteBuilder e, Func<HttpContext, int?> refusal) =>
        e.MapPost("/api/match", ctx => Match(ctx, refusal));

    private async Task Match(HttpContext ctx, Func<HttpContext, int?> refusal)
    {
        // This check comes before the body is read and a place is claimed, so a refused caller
        // changes nothing in the directory. 401 is reported as a missing code, any other status as
        // a wrong one.
        if (refusal(ctx) is int refused)
        {
            ctx.Response.StatusCode = refused;
            await ctx.Response.WriteAsJsonAsync(new { error = refused == 401 ? "write code missing" : "write code wrong" }, ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        var body = await Requests.ReadBodyAsync(ctx.Request, 4096, ctx.RequestAborted).ConfigureAwait(false);
        // The name must pass before the claim: a bad name found afterwards would leave a place
        // taken for a player who gets no ticket.
        var name = ParseName(body);
        // From here the place is taken, even if the client disconnects before the answer. Nothing
        // below gives it back; a later heartbeat of the node corrects the count once the
        // reservation has passed.
        var match = await _directory.MatchAsync(ctx.RequestAborted).ConfigureAwait(false);
        if (match is null)
        {
            NoNode(_log, ctx.TraceIdentifier);
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await ctx.Response.WriteAsJsonAsync(new { error = "no room node has space" }, ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        // TicketSeconds also sets the directory's reservation (MatchSettings.Times), so ticket
        // life and the protection of a handed-out place change together.
        var expires = _clock.GetUtcNow().AddSeconds(_settings.TicketSeconds);
        var ticket = new RoomTicket(match.Node, match.Room, name, expires.ToUnixTimeMilliseconds()).Sign(_secret);
        ServiceMetrics.PlayersMatched.Add(1);
        Matched(_log, ctx.TraceIdentifier, match.Room, match.Node, match.Created);
        await ctx.Response.WriteAsJsonAsync(new
        {
            room = match.Room,
            node = match.Node,
            address = match.Address,
            ticket,
            expires = expires.ToUnixTimeMilliseconds(),
            created = match.Created,
        }, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>{"name": text}: the nickname the node will see, 1 to 24 UTF-8 bytes, no control characters.</summary>
    internal static string ParseName(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            // TryGetProperty throws on anything but an object, so the kind is tested first. With
            // duplicate "name" properties the last one counts.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                throw new Requests.BadRequest("expected {\"name\": text}");
            var name = n.GetString()!;
            // With a limit of 24 bytes, twelve two-byte letters pass and thirteen (26 bytes) are
            // refused.
            if (name.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes || name.Any(char.IsControl))
                throw new Requests.BadRequest($"'name' must be 1 to {MaxNameBytes} bytes without control characters");
            return name;
        }
        catch (JsonException)
        {
            throw new Requests.BadRequest("body is not valid JSON");
        }
        catch (InvalidOperationException)
        {
            // GetString throws this for text that is valid JSON but not valid Unicode, such as an
            // escaped lone surrogate.
            throw new Requests.BadRequest("'name' is not valid text");
        }
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // Runs on the pool so that host startup does not wait for the directory. The startup token
        // is not passed on, because _stop is what ends the loop.
        _sweeper = Task.Run(Sweep, CancellationToken.None);
        return Task.CompletedTask;
    }

    private async Task Sweep()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(_settings.SweepSeconds), _clock);
        try
        {
            // The body runs once before the first wait, so dead rooms are freed and the gauge set
            // at startup, not one period later.
            do
            {
                // A directory failure costs one round: it is counted and logged, and the next tick
                // tries again. Cancellation is not in the filter, so it reaches the outer catch
                // and ends the loop.
                try
                {
                    int freed = await _directory.FreeDeadNodesAsync(_stop.Token).ConfigureAwait(false);
                    if (freed > 0) Freed(_log, freed);
                    // Read after the freeing, so the gauge leaves out rooms just deleted. If
                    // either call throws, it keeps its previous value.
                    ServiceMetrics.SetRoomsOpen((await _directory.StateAsync(_stop.Token).ConfigureAwait(false)).OpenRooms);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
                {
                    ServiceMetrics.Errors.Add(1);
                    SweepFailed(_log, e.GetType().Name, e.Message);
                }
            }
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_sweeper is not null) await _sweeper.ConfigureAwait(false);
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        // The host may dispose it both as a service and as a hosted service.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // The order matters: the loop uses both the directory and the token, so it must have ended
        // before either is disposed.
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_sweeper is not null) await _sweeper.ConfigureAwait(false);
        await _directory.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "request {RequestId}: matched into room {Room} on node {Node} (new room: {Created})")]
    private static partial void Matched(ILogger logger, string requestId, string room, string node, bool created);

    [LoggerMessage(Level = LogLevel.Warning, Message = "request {RequestId}: no live room node has space")]
    private static partial void NoNode(ILogger logger, string requestId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "freed {Rooms} rooms of silent room nodes")]
    private static partial void Freed(ILogger logger, int rooms);

    [LoggerMessage(Level = LogLevel.Error, Message = "directory sweep failed: {Kind}: {Reason}")]
    private static partial void SweepFailed(ILogger logger, string kind, string reason);
}
