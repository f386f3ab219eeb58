using System.Globalization;
using Ravelmoor.Engine.Logging;
using Ravelmoor.Engine.Storage;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// Analytics kept on this machine: each event is appended as one line, its UTC time (ISO 8601), a tab and its name,
/// to "/ravelmoor_analytics.txt" in the data directory. A later HTTP client implements the same interface.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const string FileName = "/ravelmoor_analytics.txt";

    private readonly DataDirectory _directory;
    private readonly EngineLog _log;
    private readonly TimeProvider _clock;

    public LocalAnalytics(DataDirectory directory, EngineLog log, TimeProvider? clock = null)
    {
        _directory = directory;
        _log = log;
        _clock = clock ?? TimeProvider.System;
    }

    public string FilePath => _directory.PathOf(FileName);

    public void CustomEvent(string name)
    {
        // One line per event: a name with a line break would split into two records.
        var clean = name.ReplaceLineEndings(" ");
        var line = _clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + "\t" + clean + "\n";
        try
        {
            File.AppendAllText(FilePath, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An event that cannot be kept is lost; the level change that reported it goes on.
            _log.Error($"analytics event '{clean}' not recorded: {e.Message}");
        }
    }
}
