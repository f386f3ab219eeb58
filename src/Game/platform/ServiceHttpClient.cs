using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// The HTTP calls of the leaderboard and analytics service. Answers are returned as tasks on pool threads; the game's
/// clients hand them to the main loop. Codes travel in headers and never reach the log.
/// </summary>
public sealed class ServiceHttpClient : IDisposable
{
    public const string WriteCodeHeader = "X-Write-Code";
    public const string ReadCodeHeader = "X-Read-Code";

    private readonly HttpClient _http;
    private readonly ServiceEndpoint _endpoint;

    public ServiceHttpClient(ServiceEndpoint endpoint, TimeSpan? timeout = null)
    {
        _endpoint = endpoint;
        _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(10) };
    }

    public ServiceEndpoint Endpoint => _endpoint;

    /// <summary>Posts one score; the answer text holds the current scores.</summary>
    public async Task<string> PostScoreAsync(string name, int score, CancellationToken cancel = default)
    {
        var c = await _endpoint.ConnectAsync(cancel).ConfigureAwait(false);
        var body = JsonSerializer.Serialize(new ScorePost(name, score), PlatformJson.Default.ScorePost);
        return await SendAsync(HttpMethod.Post, new Uri(c.Address, "api/scores"), body, WriteCodeHeader, c.WriteCode, cancel).ConfigureAwait(false);
    }

    /// <summary>Reads the current scores without posting.</summary>
    public async Task<string> ReadScoresAsync(CancellationToken cancel = default)
    {
        var c = await _endpoint.ConnectAsync(cancel).ConfigureAwait(false);
        return await SendAsync(HttpMethod.Get, new Uri(c.Address, "api/scores"), null, ReadCodeHeader, c.ReadCode, cancel).ConfigureAwait(false);
    }

    /// <summary>Sends analytics events; succeeds once the service has stored them (a resent id is stored once).</summary>
    public async Task PostEventsAsync(IReadOnlyList<QueuedEvent> events, CancellationToken cancel = default)
    {
        var c = await _endpoint.ConnectAsync(cancel).ConfigureAwait(false);
        var body = JsonSerializer.Serialize(new EventsPost(events.Select(e => new EventPost(e.Id, e.Name, e.Time)).ToList()), PlatformJson.Default.EventsPost);
        await SendAsync(HttpMethod.Post, new Uri(c.Address, "api/events"), body, WriteCodeHeader, c.WriteCode, cancel).ConfigureAwait(false);
    }

    /// <summary>Asks the service for a room: it names the room, the node that holds it and a ticket the node takes.</summary>
    public async Task<RoomMatchAnswer> MatchAsync(string name, CancellationToken cancel = default)
    {
        var c = await _endpoint.ConnectAsync(cancel).ConfigureAwait(false);
        var body = JsonSerializer.Serialize(new MatchPost(name), PlatformJson.Default.MatchPost);
        var text = await SendAsync(HttpMethod.Post, new Uri(c.Address, "api/match"), body, WriteCodeHeader, c.WriteCode, cancel).ConfigureAwait(false);
        try
        {
            var answer = JsonSerializer.Deserialize(text, PlatformJson.Default.RoomMatchAnswer);
            if (answer is { room.Length: > 0, address.Length: > 0, ticket.Length: > 0 }) return answer;
        }
        catch (JsonException)
        {
        }
        throw new InvalidOperationException("the service's match answer cannot be read");
    }

    private async Task<string> SendAsync(HttpMethod method, Uri uri, string? body, string codeHeader, string code, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, uri);
        request.Headers.TryAddWithoutValidation(codeHeader, code);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        using var response = await _http.SendAsync(request, cancel).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new ServiceRefusedException((int)response.StatusCode, ErrorOf(text));
        return text;
    }

    private static string ErrorOf(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return e.GetString()!;
        }
        catch (JsonException)
        {
        }
        return "no reason given";
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>The service answered, with a refusal.</summary>
public sealed class ServiceRefusedException(int status, string reason) : Exception($"the service answered {status}: {reason}")
{
    public int Status { get; } = status;
}

/// <summary>An analytics event waiting to be sent: its id makes a resend harmless.</summary>
public sealed record QueuedEvent(string Id, DateTimeOffset Time, string Name);

internal sealed record ScorePost(string name, int score);

internal sealed record EventPost(string id, string name, DateTimeOffset time);

internal sealed record EventsPost(List<EventPost> events);

internal sealed record MatchPost(string name);

/// <summary>Where the matchmaker put this player: the room, its node's HOST:PORT, and the ticket that node admits.</summary>
public sealed record RoomMatchAnswer(string room, string node, string address, string ticket, long expires, bool created)
{
    // The ticket admits its holder: a match printed into a log names the room and the node only.
    public override string ToString() => $"room {room} on {node} ({address})";
}

[System.Text.Json.Serialization.JsonSerializable(typeof(ScorePost))]
[System.Text.Json.Serialization.JsonSerializable(typeof(EventsPost))]
[System.Text.Json.Serialization.JsonSerializable(typeof(MatchPost))]
[System.Text.Json.Serialization.JsonSerializable(typeof(RoomMatchAnswer))]
internal sealed partial class PlatformJson : System.Text.Json.Serialization.JsonSerializerContext;
