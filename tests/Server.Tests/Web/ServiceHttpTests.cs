/*
 * Exercises the service's HTTP interface through an in-process host: scores, events, access codes,
 * limits and the leaderboard page. Each test case starts its own service, sends requests built by
 * the Http helper, and checks the answer. Where a request should be refused, most tests also look
 * straight into service.Store, because a status code alone wouldn't show that nothing was written.
 * The exact lists expected here rely on that store being empty at the start.
 */
using System.Net;

namespace Ravelmoor.Server.Tests.Web;

public sealed class ServiceHttpTests
{
    [Fact]
    public async Task A_post_answers_the_current_scores_and_a_read_gives_the_same()
    {
        await using var service = await InProcessService.StartAsync();
        var client = service.CreateClient();
        (await client.SendAsync(Http.Post("/api/scores", Http.Score("Ann", 1200)))).EnsureSuccessStatusCode();
        (await client.SendAsync(Http.Post("/api/scores", Http.Score("Bo", 1200)))).EnsureSuccessStatusCode();
        // An empty name and a negative score are both valid. The answer to a post is the whole
        // current list, not just the new entry.
        var posted = await client.SendAsync(Http.Post("/api/scores", Http.Score("", -50)));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        // Ann and Bo tie at 1200, so the order also shows that the earlier post comes first.
        List<(string, int)> expected = [("Ann", 1200), ("Bo", 1200), ("", -50)];
        Assert.Equal(expected, await Http.ScoresOf(posted));

        var read = await client.SendAsync(Http.Get("/api/scores"));
        Assert.Equal(expected, await Http.ScoresOf(read));
        // The limit cuts through the tie and must keep Ann, the earlier of the two.
        Assert.Equal([("Ann", 1200)], await Http.ScoresOf(await client.SendAsync(Http.Get("/api/scores?limit=1"))));
    }

    /// <summary>
    /// The two refusals differ: no code or an empty one gives 401, while a code that is present but
    /// not valid for the action gives 403. The codes aren't interchangeable in either direction, as
    /// the write code can't read.
    /// </summary>
    [Theory]
    [InlineData("post", null, HttpStatusCode.Unauthorized)]
    [InlineData("post", "", HttpStatusCode.Unauthorized)]
    [InlineData("post", "wrong", HttpStatusCode.Forbidden)]
    [InlineData("post", InProcessService.ReadCode, HttpStatusCode.Forbidden)] // the public code cannot write
    [InlineData("read", null, HttpStatusCode.Unauthorized)]
    [InlineData("read", InProcessService.WriteCode, HttpStatusCode.Forbidden)]
    [InlineData("events", "test-write-cod", HttpStatusCode.Forbidden)]
    public async Task A_missing_or_wrong_code_is_refused_and_nothing_is_stored(string what, string? code, HttpStatusCode expected)
    {
        await using var service = await InProcessService.StartAsync();
        var client = service.CreateClient();
        var request = what switch
        {
            "post" => Http.Post("/api/scores", Http.Score("x", 1), code),
            "events" => Http.Post("/api/events", """{"events":[{"id":"a","name":"level0","time":"2026-12-24T03:00:00Z"}]}""", code),
            _ => Http.Get("/api/scores", code),
        };
        Assert.Equal(expected, (await client.SendAsync(request)).StatusCode);
        // Both stores of data are checked for every row, whichever endpoint was called.
        Assert.Empty(await service.Store.TopScoresAsync(10));
        Assert.Empty(await service.Store.EventsAsync());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"name":"a"}""")]
    [InlineData("""{"score":1}""")]
    [InlineData("""{"name":null,"score":1}""")]
    [InlineData("""{"name":5,"score":1}""")]
    [InlineData("""{"name":"a","score":"1"}""")]
    [InlineData("""{"name":"a","score":1.5}""")]
    [InlineData("""{"name":"a","score":2147483648}""")]
    [InlineData("""{"name":"a","score":-2147483649}""")]
    [InlineData("""{"name":"\ud800","score":1}""")]
    [InlineData("""{"name":"a","score":1,}""")]
    [InlineData("""{"name":"a","score":1} trailing""")]
    [InlineData("""{"a":[[[[[[[[[[[[1]]]]]]]]]]]]}""")]
    public async Task A_malformed_score_is_answered_400(string body)
    {
        await using var service = await InProcessService.StartAsync();
        var response = await service.CreateClient().SendAsync(Http.Post("/api/scores", body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Callers can count on a JSON error field, not just a bare status.
        Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync());
        Assert.Empty(await service.Store.TopScoresAsync(10));
    }

    [Fact]
    public async Task Bodies_over_the_cap_and_invalid_utf8_are_refused()
    {
        await using var service = await InProcessService.StartAsync(maxBodyBytes: 1024);
        var client = service.CreateClient();
        // The name alone is 2000 bytes against a cap of 1024. Long names are otherwise shortened
        // and accepted, so a 413 here can only come from the size of the body.
        var big = Http.Score(new string('a', 2000), 1);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await client.SendAsync(Http.Post("/api/scores", big))).StatusCode);
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is a plain "(" and can't continue it. The
        // body is sent as bytes because a C# string would be encoded into valid UTF-8.
        byte[] invalid = [.. "{\"name\":\""u8, 0xC3, 0x28, .. "\",\"score\":1}"u8];
        Assert.Equal(HttpStatusCode.BadRequest, (await client.SendAsync(Http.PostBytes("/api/scores", invalid))).StatusCode);
        Assert.Empty(await service.Store.TopScoresAsync(10));
    }

    /// <summary>
    /// Control characters are dropped and the rest stays, so an escape sequence loses only its
    /// first character and leaves "[31m". The 40 digits are cut to 32. A dragon takes two UTF-16
    /// units and more than 16 are kept, so the cap doesn't count units and never splits a pair.
    /// Spaces at the ends aren't trimmed.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("line\nbreak\ttab\u0000nul\u001b[31m", "linebreaktabnul[31m")]
    [InlineData("0123456789012345678901234567890123456789", "01234567890123456789012345678901")]
    [InlineData("🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉", "🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉")]
    [InlineData("  spaced  ", "  spaced  ")]
    public async Task Names_are_cleaned_of_control_characters_and_capped(string posted, string stored)
    {
        await using var service = await InProcessService.StartAsync();
        var response = await service.CreateClient().SendAsync(Http.Post("/api/scores", Http.Score(posted, 7)));
        Assert.Equal([(stored, 7)], await Http.ScoresOf(response));
    }

    [Fact]
    public async Task Posts_past_the_per_client_limit_get_429_and_reads_go_on()
    {
        // The limit is lowered to 3 so that the fourth post goes over it.
        await using var service = await InProcessService.StartAsync(postsPerMinute: 3);
        var client = service.CreateClient();
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(Http.Post("/api/scores", Http.Score("p", i)))).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await client.SendAsync(Http.Post("/api/scores", Http.Score("p", 9)))).StatusCode);
        // Reads must not draw on the same allowance, so this one succeeds while posts are still
        // being refused.
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(Http.Get("/api/scores"))).StatusCode);
        // The three accepted posts are there and the refused one with score 9 isn't.
        Assert.Equal(3, (await service.Store.TopScoresAsync(10)).Count);
    }

    [Fact]
    public async Task The_page_lists_the_best_twenty_with_names_escaped()
    {
        await using var service = await InProcessService.StartAsync();
        var client = service.CreateClient();
        // p1 to p25 score 1 to 25, and the markup name scores 100, which makes 26 entries for 20
        // places. The markup name takes one and p25 down to p7 take the other 19, so p7 is the
        // last one in and p6 the first one out.
        for (int i = 1; i <= 25; i++) await client.SendAsync(Http.Post("/api/scores", Http.Score("p" + i, i)));
        await client.SendAsync(Http.Post("/api/scores", Http.Score("<script>alert(1)</script>", 100)));
        var response = await client.GetAsync("/leaderboard");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        var html = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        // Splitting gives one piece more than there are separators, so this counts the rows. It
        // depends on the page writing a row's first cell directly after the row tag.
        Assert.Equal(20, html.Split("<tr><td>").Length - 1);
        Assert.Contains("<td>p25</td>", html);
        Assert.Contains("<td>p7</td>", html);
        Assert.DoesNotContain("<td>p6</td>", html);
    }

    [Fact]
    public async Task Events_are_stored_once_by_id_and_malformed_ones_refused()
    {
        await using var service = await InProcessService.StartAsync();
        var client = service.CreateClient();
        const string batch = """{"events":[{"id":"e1","name":"level0","time":"2026-12-24T03:00:00.000Z"},{"id":"e2","name":"test","time":"2026-12-24T03:00:00.001Z"}]}""";
        var first = await client.SendAsync(Http.Post("/api/events", batch));
        Assert.Equal("""{"received":2,"new":2}""", await first.Content.ReadAsStringAsync());
        // The identical batch stands for a client that sends again after losing the answer: both
        // events are received, neither is new, and the call still succeeds.
        var again = await client.SendAsync(Http.Post("/api/events", batch));
        Assert.Equal("""{"received":2,"new":0}""", await again.Content.ReadAsStringAsync());
        Assert.Equal(["level0", "test"], (await service.Store.EventsAsync()).Select(e => e.Name));

        // In turn: events is not an array, the id is empty, the name holds a line break, and the
        // time can't be parsed. In a raw string \n stays two characters, so the line break only
        // appears when the service parses the JSON.
        foreach (var bad in (string[])["""{"events":{}}""", """{"events":[{"id":"","name":"x","time":"2026-12-24T03:00:00Z"}]}""",
                     """{"events":[{"id":"a","name":"x\n","time":"2026-12-24T03:00:00Z"}]}""", """{"events":[{"id":"a","name":"x","time":"yesterday"}]}"""])
            Assert.Equal(HttpStatusCode.BadRequest, (await client.SendAsync(Http.Post("/api/events", bad))).StatusCode);
    }
}
