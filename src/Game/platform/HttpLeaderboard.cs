/*
 * Turns each leaderboard call into a background request that ends in a single callback, with the
 * service's text on success or null once a failure has been logged.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Logging;

namespace Ravelmoor.Game.Platform;

/// <summary>The leaderboard over HTTP. Requests run on the thread pool; answers are posted to the main loop.</summary>
public sealed class HttpLeaderboard : ILeaderboardService
{
    private readonly ServiceHttpClient _http;
    private readonly MainLoopQueue _mainLoop;
    private readonly EngineLog _log;

    public HttpLeaderboard(ServiceHttpClient http, MainLoopQueue mainLoop, EngineLog log)
    {
        _http = http;
        _mainLoop = mainLoop;
        _log = log;
    }

    public string Address => _http.Endpoint.Description;

    public void AddScore(string playerName, int score, Action<string?> answered) =>
        Run(c => _http.PostScoreAsync(playerName, score, c), "posting a score", answered);

    public void LoadScores(Action<string?> answered) => Run(_http.ReadScoresAsync, "reading the scores", answered);

    /// <summary>
    /// Returns before the request has finished. Calls are not queued behind one another, so a load
    /// started just after a post may answer first.
    /// </summary>
    private void Run(Func<CancellationToken, Task<string>> request, string what, Action<string?> answered)
    {
        _ = Task.Run(async () =>
        {
            string? text = null;
            try
            {
                // No caller can cancel, so a TaskCanceledException caught below comes from the
                // request itself, such as an HTTP timeout.
                text = await request(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ServiceRefusedException or IOException or InvalidOperationException)
            {
                _log.Warning($"leaderboard at {Address}: {what} failed: {e.Message}");
            }
            // Placed after the catch so that a failed request answers too, with text still null.
            _mainLoop.Post(() => answered(text));
        });
    }
}
