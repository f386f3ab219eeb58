using System.Text.Json;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>One line of the leaderboard: a player's name and score, and when it was posted.</summary>
public sealed record LeaderboardEntry(string playerName, int score, DateTimeOffset posted);

/// <summary>
/// The client of the hosted leaderboard as a component: posting a score, the service's raw answer text, and the
/// scores read from it high to low. The service is the game's (<see cref="GameServices.Leaderboard"/>); its answers
/// arrive on the main loop and replace the raw answer text. An answer that arrives after the component is gone is dropped.
/// </summary>
public class LeaderboardClient : Component
{
    /// <summary>The last answer of the service; empty while no fresh list is at hand.</summary>
    public string rawAnswer = "";

    /// <summary>Where the scores are posted (the service's address).</summary>
    public string Address => Service.Address;

    protected ILeaderboardService Service => GameServices.Of(World).Leaderboard;

    /// <summary>Sends a score; when the service answers, the raw answer text becomes its answer.</summary>
    public void AddScore(string playerName, int score) => Service.AddScore(playerName, score, Answered);

    /// <summary>Asks for the current scores without posting.</summary>
    public void LoadScores() => Service.LoadScores(Answered);

    private void Answered(string? text)
    {
        if (!this.Exists() || text is null) return; // a failed request leaves the text as it is
        rawAnswer = text;
    }

    /// <summary>The scores of the raw answer text, high to low (ties as the service listed them). An answer that does
    /// not read as a list of scores gives none.</summary>
    public List<LeaderboardEntry> ScoresHighToLow() => Parse(rawAnswer);

    public static List<LeaderboardEntry> Parse(string text)
    {
        var list = new List<LeaderboardEntry>();
        if (text.Length == 0) return list;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scores", out var scores) || scores.ValueKind != JsonValueKind.Array)
                return list;
            foreach (var e in scores.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                if (!e.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out var score)) continue;
                var posted = e.TryGetProperty("posted", out var p) && p.ValueKind == JsonValueKind.String && p.TryGetDateTimeOffset(out var t) ? t : default;
                list.Add(new LeaderboardEntry(n.GetString()!, score, posted));
            }
        }
        catch (JsonException)
        {
            return [];
        }
        // List.Sort is not stable; OrderBy is.
        return list.OrderByDescending(e => e.score).ToList();
    }
}
