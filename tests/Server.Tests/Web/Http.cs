/*
 * Builds the HTTP messages the web tests send and reads the scores answer back. The builders
 * attach the test service's own access codes by default; passing null leaves the header out, while
 * an empty string sends it empty, so both cases can be tested.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ravelmoor.Server.Web;

namespace Ravelmoor.Server.Tests.Web;

/// <summary>Requests as the game (or a stranger) would send them.</summary>
internal static class Http
{
    public static HttpRequestMessage Post(string path, string body, string? writeCode = InProcessService.WriteCode)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // Added without validation so that deliberately odd codes, such as one with quotes or a
        // trailing space, are not rejected on the client side.
        if (writeCode is not null) m.Headers.TryAddWithoutValidation(WebService.WriteCodeHeader, writeCode);
        return m;
    }

    public static HttpRequestMessage PostBytes(string path, byte[] body, string? writeCode = InProcessService.WriteCode)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        // ByteArrayContent sets no content type itself; without this the body would not be
        // announced as JSON.
        m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (writeCode is not null) m.Headers.TryAddWithoutValidation(WebService.WriteCodeHeader, writeCode);
        return m;
    }

    public static HttpRequestMessage Get(string path, string? readCode = InProcessService.ReadCode)
    {
        var m = new HttpRequestMessage(HttpMethod.Get, path);
        if (readCode is not null) m.Headers.TryAddWithoutValidation(WebService.ReadCodeHeader, readCode);
        return m;
    }

    public static string Score(string name, int score) => JsonSerializer.Serialize(new { name, score });

    /// <summary>The (name, score) pairs of a scores answer, in its order.</summary>
    public static async Task<List<(string Name, int Score)>> ScoresOf(HttpResponseMessage response)
    {
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The list is built before the document is disposed, because its elements cannot be read
        // afterwards.
        return doc.RootElement.GetProperty("scores").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt32())).ToList();
    }
}
