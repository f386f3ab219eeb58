using System.Text.Json;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// A leaderboard held in memory, answering on the main loop in the service's own answer format. It is the registry's
/// default for worlds that no executable set up (tests, tools); the game itself talks to the HTTP service.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboardService
{
    private readonly MainLoopQueue _mainLoop;
    private readonly List<(string Name, int Score, DateTimeOffset Posted)> _scores = new();

    public LocalLeaderboard(MainLoopQueue mainLoop) => _mainLoop = mainLoop;

    public string Address => "memory";

    /// <summary>When set, every request fails (answers null), as an unreachable service would.</summary>
    public bool Unreachable { get; set; }

    public IReadOnlyList<(string Name, int Score, DateTimeOffset Posted)> Scores => _scores;

    public void AddScore(string playerName, int score, Action<string?> answered)
    {
        if (!Unreachable) _scores.Add((playerName, score, DateTimeOffset.UtcNow));
        LoadScores(answered);
    }

    public void LoadScores(Action<string?> answered)
    {
        var text = Unreachable ? null : Answer();
        _mainLoop.Post(() => answered(text));
    }

    private string Answer()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("scores");
            // Stable: ties keep posting order, as the service orders them.
            foreach (var s in _scores.OrderByDescending(s => s.Score))
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteNumber("score", s.Score);
                w.WriteString("posted", s.Posted);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
