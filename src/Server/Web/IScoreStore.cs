namespace Ravelmoor.Server.Web;

/// <summary>One leaderboard entry as stored: the name exactly as posted (after cleaning), the score, when it came in.</summary>
public sealed record ScoreEntry(string Name, int Score, DateTimeOffset Posted);

/// <summary>One analytics event; <see cref="Id"/> is chosen by the sender so that a resent event is stored once.</summary>
public sealed record AnalyticsEvent(string Id, string Name, DateTimeOffset Time);

/// <summary>
/// Where the service keeps scores and analytics events. Every value goes in through parameters; no SQL is ever built
/// from a request. Scores are read high to low, ties in the order they were posted.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates the tables when they are missing (safe to run from several processes at once).</summary>
    Task InitializeAsync(CancellationToken cancel = default);

    Task AddScoreAsync(string name, int score, DateTimeOffset posted, CancellationToken cancel = default);

    /// <summary>The best <paramref name="count"/> entries, high to low, ties in posting order.</summary>
    Task<IReadOnlyList<ScoreEntry>> TopScoresAsync(int count, CancellationToken cancel = default);

    /// <summary>Stores the events whose ids are new; returns how many were new.</summary>
    Task<int> AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default);

    /// <summary>Every stored event, oldest first (for reports and tests).</summary>
    Task<IReadOnlyList<AnalyticsEvent>> EventsAsync(CancellationToken cancel = default);
}
