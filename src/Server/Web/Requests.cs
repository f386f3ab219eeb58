using Microsoft.AspNetCore.Http;
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ravelmoor.Server.Web;

/// <summary>Reading and checking request bodies. Anything that does not parse is the client's fault (400), never ours.</summary>
internal static class Requests
{
    /// <summary>Names longer than this (in characters as a reader counts them) are cut.</summary>
    public const int MaxNameLength = 32;
    public const int MaxEventsPerPost = 200;
    public const int MaxEventNameLength = 64;
    public const int MaxEventIdLength = 64;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>Thrown for a body that breaks the rules; the message goes back to the client.</summary>
    public sealed class BadRequest(string message, int status = StatusCodes.Status400BadRequest) : Exception(message)
    {
        public int Status { get; } = status;
    }

    /// <summary>Reads the whole body, refusing one over <paramref name="limit"/> bytes (413) without reading it all.</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        if (request.ContentLength is long declared && declared > limit) throw new BadRequest("request body too large", StatusCodes.Status413PayloadTooLarge);
        var buffer = new ArrayBufferWriter<byte>(Math.Min(limit, 4096));
        var stream = request.Body;
        while (true)
        {
            var span = buffer.GetMemory(1024);
            int n = await stream.ReadAsync(span, cancel).ConfigureAwait(false);
            if (n == 0) break;
            buffer.Advance(n);
            if (buffer.WrittenCount > limit) throw new BadRequest("request body too large", StatusCodes.Status413PayloadTooLarge);
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static JsonDocument Parse(byte[] body)
    {
        if (body.Length == 0) throw new BadRequest("empty body: expected a JSON object");
        try
        {
            var doc = JsonDocument.Parse(body, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new BadRequest("expected a JSON object");
            }
            return doc;
        }
        catch (JsonException)
        {
            throw new BadRequest("body is not valid JSON");
        }
    }

    /// <summary>A score post: {"name": text, "score": 32-bit whole number}. The name comes back cleaned.</summary>
    public static (string Name, int Score) ParseScore(byte[] body)
    {
        using var doc = Parse(body);
        var root = doc.RootElement;
        if (!root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) throw new BadRequest("'name' must be a string");
        if (!root.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number) throw new BadRequest("'score' must be a number");
        if (!score.TryGetInt32(out var value)) throw new BadRequest("'score' must be a whole number from -2147483648 to 2147483647");
        return (CleanName(ReadString(name, "name")), value);
    }

    /// <summary>An events post: {"events": [{"id": text, "name": text, "time": ISO 8601}, ...]}.</summary>
    public static List<AnalyticsEvent> ParseEvents(byte[] body)
    {
        using var doc = Parse(body);
        if (!doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array) throw new BadRequest("'events' must be an array");
        if (events.GetArrayLength() > MaxEventsPerPost) throw new BadRequest($"at most {MaxEventsPerPost} events per post");
        var list = new List<AnalyticsEvent>();
        foreach (var e in events.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new BadRequest("each event must be an object");
            var id = RequiredText(e, "id", MaxEventIdLength);
            var name = RequiredText(e, "name", MaxEventNameLength);
            var timeText = RequiredText(e, "time", 40);
            if (!DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
                throw new BadRequest("'time' must be an ISO 8601 time");
            list.Add(new AnalyticsEvent(id, name, time.ToUniversalTime()));
        }
        return list;
    }

    private static string RequiredText(JsonElement e, string property, int maxLength)
    {
        if (!e.TryGetProperty(property, out var v) || v.ValueKind != JsonValueKind.String) throw new BadRequest($"'{property}' must be a string");
        var s = ReadString(v, property);
        if (s.Length == 0 || s.Length > maxLength) throw new BadRequest($"'{property}' must have 1 to {maxLength} characters");
        foreach (var c in s)
            if (char.IsControl(c)) throw new BadRequest($"'{property}' must not hold control characters");
        return s;
    }

    private static string ReadString(JsonElement v, string property)
    {
        string s;
        try
        {
            s = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new BadRequest($"'{property}' is not valid text");
        }
        // An escaped lone surrogate ("\ud800") decodes, but no database can store it and read it back as it was.
        if (!IsWellFormed(s)) throw new BadRequest($"'{property}' is not valid text");
        return s;
    }

    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>Drops control characters (line breaks, tabs, NUL, escapes) and cuts the name to <see cref="MaxNameLength"/>
    /// characters, never inside a surrogate pair. Everything else is kept as it was posted.</summary>
    public static string CleanName(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength * 2));
        int kept = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (kept == MaxNameLength) break;
            sb.Append(rune.ToString());
            kept++;
        }
        return sb.ToString();
    }
}
