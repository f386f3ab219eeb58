using System.Globalization;
using Ravelmoor.Engine.Logging;
using Ravelmoor.Engine.Storage;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// Analytics sent to the service over HTTP. Each event is first written to the local file (as with analytics off)
/// and to a queue file in the data directory, "/ravelmoor_analytics_queue.txt", one line per event: its id, UTC time
/// and name. A sender on the thread pool posts what is queued and removes an event from the queue only once the
/// service has taken it; while the service cannot be reached it tries again with growing pauses. An event whose post
/// was stored but not yet removed from the queue (the game stopped in between) is sent again at the next start and
/// stored once, because the service keeps each id once. So none is lost and none counted twice.
/// </summary>
public sealed class HttpAnalytics : IAnalytics, IDisposable
{
    public const string QueueFileName = "/ravelmoor_analytics_queue.txt";
    private const int BatchSize = 100;

    private readonly DataDirectory _directory;
    private readonly EngineLog _log;
    private readonly ServiceHttpClient _http;
    private readonly IAnalytics _local;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sender;

    public HttpAnalytics(DataDirectory directory, EngineLog log, ServiceHttpClient http, IAnalytics local, TimeProvider? clock = null)
    {
        _directory = directory;
        _log = log;
        _http = http;
        _local = local;
        _clock = clock ?? TimeProvider.System;
        _sender = Task.Run(SendLoop);
        if (Queued().Count > 0) _wake.Release();
    }

    public string QueuePath => _directory.PathOf(QueueFileName);

    /// <summary>Retry pauses start here and double up to <see cref="MaxRetryPause"/>.</summary>
    public TimeSpan FirstRetryPause { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetryPause { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Events sent and taken by the service since start (for tests and the log).</summary>
    public int Sent { get; private set; }

    public void CustomEvent(string name)
    {
        _local.CustomEvent(name);
        var clean = name.ReplaceLineEndings(" ").Replace('\t', ' ');
        var line = Guid.NewGuid().ToString("N") + "\t" + _clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture) + "\t" + clean + "\n";
        try
        {
            lock (_gate) File.AppendAllText(QueuePath, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"analytics event '{clean}' not queued: {e.Message}");
            return;
        }
        _wake.Release();
    }

    /// <summary>The events waiting in the queue file, oldest first; a broken line is skipped (and logged).</summary>
    public List<QueuedEvent> Queued()
    {
        string[] lines;
        lock (_gate)
        {
            try
            {
                if (!File.Exists(QueuePath)) return [];
                lines = File.ReadAllLines(QueuePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error("analytics queue cannot be read: " + e.Message);
                return [];
            }
        }
        var list = new List<QueuedEvent>();
        foreach (var l in lines)
        {
            var parts = l.Split('\t');
            if (parts.Length != 3 || parts[0].Length == 0 || parts[2].Length == 0 ||
                !DateTimeOffset.TryParse(parts[1], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
            {
                if (l.Length > 0) _log.Warning("analytics queue: a broken line was skipped");
                continue;
            }
            list.Add(new QueuedEvent(parts[0], time, parts[2]));
        }
        return list;
    }

    private async Task SendLoop()
    {
        var pause = FirstRetryPause;
        bool failing = false;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            while (!_stop.IsCancellationRequested)
            {
                var batch = Queued().Take(BatchSize).ToList();
                if (batch.Count == 0) break;
                try
                {
                    await _http.PostEventsAsync(batch, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ServiceRefusedException or IOException or InvalidOperationException)
                {
                    if (!failing) _log.Warning($"analytics: the service at {_http.Endpoint.Description} cannot take events now ({e.Message}); they stay queued");
                    failing = true;
                    try
                    {
                        await Task.Delay(pause, _clock, _stop.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, MaxRetryPause.Ticks));
                    continue;
                }
                if (failing) _log.Info("analytics: the service takes events again");
                failing = false;
                pause = FirstRetryPause;
                Remove(batch);
                Sent += batch.Count;
            }
        }
    }

    /// <summary>Takes sent events out of the queue, keeping those queued meanwhile.</summary>
    private void Remove(List<QueuedEvent> sent)
    {
        var ids = sent.Select(e => e.Id).ToHashSet(StringComparer.Ordinal);
        lock (_gate)
        {
            try
            {
                var keep = File.ReadAllLines(QueuePath).Where(l => l.Length > 0 && !ids.Contains(l.Split('\t')[0])).ToList();
                var tmp = QueuePath + ".tmp";
                File.WriteAllLines(tmp, keep);
                File.Move(tmp, QueuePath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // They stay queued and are sent again; the service stores each id once.
                _log.Error("analytics queue cannot be updated: " + e.Message);
            }
        }
    }

    /// <summary>Waits until the queue is empty or <paramref name="timeout"/> passes (tests, and a tidy exit).</summary>
    public async Task<bool> DrainAsync(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (Queued().Count == 0) return true;
            await Task.Delay(20).ConfigureAwait(false);
        }
        return Queued().Count == 0;
    }

    /// <summary>Stops the sender without waiting for it; what it has not sent stays queued for the next start.</summary>
    public void Dispose() => _stop.Cancel();
}
