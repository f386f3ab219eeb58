/*
 * Sends a fixed mix of good and broken requests one after another to an in-process service and
 * checks the outcome twice: each status as it arrives, and the stored scores at the end. Make
 * picks the kind of request from the index modulo 12, so each kind gets 1,000 of the 12,000, and
 * draws the details from the seeded generator. It returns a name only for posts that may be
 * stored, which lets the test build the expected table from the accepted ones.
 */
using System.Text;
using System.Text.Json;

namespace Ravelmoor.Server.Tests.Web;

/// <summary>
/// A seeded storm of 12,000 requests: broken and truncated JSON, random bytes, oversized bodies, wrong types and
/// codes, odd paths, and names shaped like SQL, markup and format strings. None may get a 5xx, and every name that
/// was taken must read back exactly as it was posted.
/// </summary>
public sealed class MalformedRequestTests
{
    private const int Requests = 12_000;

    private static readonly string[] Hostile =
    [
        "'; DROP TABLE scores; --", "\" OR \"1\"=\"1", "1; DELETE FROM events", "Robert'); --", "$1", "@name", ":name", "?",
        "%s%s%n", "{0}", "${jndi:x}", "<script>alert(1)</script>", "&amp;", "../../etc/passwd", "\\x00", "NULL", "null",
        "🐉", "Ærø", "北京", "\u202Eevil", "a\u0301", "  ", "", "'", "\"", "\\", "`", "--", "/*", "*/", ";",
    ];

    [Fact]
    public async Task No_request_gets_a_server_error_and_taken_names_read_back_literally()
    {
        await using var service = await InProcessService.StartAsync(maxBodyBytes: 2048);
        var client = service.CreateClient();
        // The fixed seed makes a failing index repeatable, apart from the fresh event ids. An
        // added or removed draw in Make changes all the requests after it.
        var random = new Random(20261224);
        var taken = new List<(string Name, int Score)>();
        var statuses = new Dictionary<int, int>();

        for (int i = 0; i < Requests; i++)
        {
            var (request, name, score) = Make(random, i);
            using var response = await client.SendAsync(request);
            int status = (int)response.StatusCode;
            statuses[status] = statuses.GetValueOrDefault(status) + 1;
            Assert.True(status < 500, $"request {i} ({request.Method} {request.RequestUri}) got {status}: {await response.Content.ReadAsStringAsync()}");
            // Requests meant to be refused carry a null name and are not recorded, so if one did
            // store a score the comparison at the end would fail on the extra row.
            if (name is not null && status == 200) taken.Add((name, score));
        }

        // Read from the store with no practical limit, so that all rows are compared and not just
        // a page of them.
        var stored = (await service.Store.TopScoresAsync(int.MaxValue)).Select(s => (s.Name, s.Score)).ToList();
        // The store orders by score then posting order; compare as the same multiset in posting order per score.
        var expected = taken.Select((t, i) => (t, i)).OrderByDescending(x => x.t.Score).ThenBy(x => x.i).Select(x => x.t).ToList();
        Assert.Equal(expected, stored);
        // Three of the twelve kinds can be taken, 3,000 posts at most; the floor keeps the
        // comparison from passing on a nearly empty table.
        Assert.True(taken.Count > 2_000, $"only {taken.Count} valid posts");
        // Shows that the storm really reached the different refusals; on failure the message lists
        // the count for each status.
        Assert.True(statuses.GetValueOrDefault(400) > 2_000 && statuses.GetValueOrDefault(413) > 100 && statuses.GetValueOrDefault(401) > 100 && statuses.GetValueOrDefault(403) > 100,
            string.Join(", ", statuses.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}: {kv.Value}")));
    }

    /// <summary>One request; for a well-formed score post also the name and score that must be stored.</summary>
    private static (HttpRequestMessage, string?, int) Make(Random r, int i)
    {
        switch (i % 12)
        {
            case 0:
            case 1:
            {
                // A valid post with a hostile (but clean and short) name: stored as it is.
                var name = Hostile[r.Next(Hostile.Length)] + (r.Next(3) == 0 ? r.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
                // About a quarter of the scores are negative, down to int.MinValue, so the
                // ordering is tested across the sign as well.
                int score = r.Next(4) == 0 ? r.Next(int.MinValue, 0) : r.Next();
                return (Http.Post("/api/scores", Http.Score(name, score)), name, score);
            }
            case 2:
            {
                var bytes = new byte[r.Next(0, 300)];
                r.NextBytes(bytes);
                return (Http.PostBytes("/api/scores", bytes), null, 0);
            }
            case 3:
            {
                var valid = Http.Score(Hostile[r.Next(Hostile.Length)], r.Next());
                // Next stops at Length - 2, so the closing brace is always lost:
                // {"name":"?","score":5} has 22 characters and keeps at most 20. The shortest cut
                // is an empty body.
                return (Http.Post("/api/scores", valid[..r.Next(valid.Length - 1)]), null, 0); // cut short
            }
            case 4:
            {
                // The name alone is longer than the 2,048 byte body limit set for this test, so
                // the size is what is wrong, not the JSON or the code.
                var big = Http.Score(new string('x', r.Next(2100, 20_000)), 1);
                return (Http.Post(r.Next(2) == 0 ? "/api/scores" : "/api/events", big), null, 0);
            }
            case 5:
            {
                // Mostly well-formed JSON with a wrong type or range, such as 99999999999, which
                // does not fit an int; the rest includes deep nesting, a lone surrogate and bodies
                // that are not score objects.
                string[] shapes =
                [
                    """{"name":"a","score":1e3}""", """{"name":"a","score":99999999999}""", """{"name":["a"],"score":1}""",
                    """{"name":"a","score":true}""", """{"name":"a","score":null}""", "{\"name\":\"a\",\"score\":-0.0}",
                    new string('[', 200), """{"name":"\udc00x","score":1}""", "\"just a string\"", "123", "{}",
                ];
                return (Http.Post("/api/scores", shapes[r.Next(shapes.Length)]), null, 0);
            }
            case 6:
                // Null sends no code header at all, the empty string sends one without a value.
                return (Http.Post("/api/scores", Http.Score("nocode", 1), r.Next(2) == 0 ? null : ""), null, 0);
            case 7:
            {
                // Near misses among them: the read code used for writing, a trailing space and the
                // wrong case.
                string[] wrong = ["x", "test-read-code", "test-write-code ", "TEST-WRITE-CODE", "' OR 1=1 --", new string('a', 4000)];
                return (Http.Post(r.Next(2) == 0 ? "/api/scores" : "/api/events", Http.Score("wrongcode", 1), wrong[r.Next(wrong.Length)]), null, 0);
            }
            case 8:
            {
                string[] limits = ["0", "-1", "101", "abc", "1e2", "50", "1;DROP", "%00", ""];
                // Escaping keeps each value literal: "%00" is sent as "%2500" and arrives as the
                // three characters, not as a null byte.
                return (Http.Get("/api/scores?limit=" + Uri.EscapeDataString(limits[r.Next(limits.Length)]), r.Next(5) == 0 ? "nope" : InProcessService.ReadCode), null, 0);
            }
            case 9:
            {
                string[] paths = ["/api/scores/1", "/api/../api/scores", "/API/SCORES", "/leaderboard?x='", "/nothing", "/api/events/x", "/%2e%2e/"];
                var method = r.Next(3) switch { 0 => HttpMethod.Get, 1 => HttpMethod.Put, _ => HttpMethod.Delete };
                return (new HttpRequestMessage(method, paths[r.Next(paths.Length)]), null, 0);
            }
            case 10:
            {
                var id = r.Next(2) == 0 ? Guid.NewGuid().ToString() : Hostile[r.Next(Hostile.Length)];
                var body = JsonSerializer.Serialize(new { events = new[] { new { id, name = Hostile[r.Next(Hostile.Length)], time = r.Next(3) == 0 ? "not a time" : "2026-12-24T03:00:00Z" } } });
                // The name stays null although the post may be accepted, since events are not part
                // of the scores compared at the end.
                return (Http.Post("/api/events", body), null, 0);
            }
            default:
            {
                // A name with control characters mixed in, or over the cap: taken, cleaned.
                var sb = new StringBuilder();
                int n = r.Next(0, 60);
                // About one character in four is a control character from 0 to 31; the serializer
                // escapes them, so the body remains valid JSON.
                for (int k = 0; k < n; k++) sb.Append(r.Next(4) == 0 ? (char)r.Next(0, 32) : (char)r.Next('a', 'z' + 1));
                var posted = sb.ToString();
                int score = r.Next();
                // The expected name comes from the service's own CleanName, so this checks that
                // the cleaned name is what gets stored, not the cleaning rules themselves.
                return (Http.Post("/api/scores", Http.Score(posted, score)), Ravelmoor.Server.Web.Requests.CleanName(posted), score);
            }
        }
    }
}
