namespace Ravelmoor.Game.Platform;

/// <summary>
/// The hosted leaderboard as the game needs it. Each call answers once, on the world's main loop between frames:
/// the service's answer text (which holds the current scores), or null when the request failed.
/// </summary>
public interface ILeaderboardService
{
    /// <summary>Where the scores live, for the log.</summary>
    string Address { get; }

    void AddScore(string playerName, int score, Action<string?> answered);

    void LoadScores(Action<string?> answered);
}
