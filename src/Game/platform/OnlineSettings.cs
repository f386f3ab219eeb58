using System.Globalization;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// How the game reaches the room service. The shipped "settings/online.yaml" gives the defaults (no server: find or
/// start one on this machine), the environment overrides them (RAVELMOOR_SERVER, RAVELMOOR_ROOM_KEY,
/// RAVELMOOR_LOCAL_PORT), and the command
/// line's --server overrides both. The application key is never logged or shown.
/// </summary>
public sealed class OnlineSettings
{
    public const string FileName = "settings/online.yaml";
    public const string ServerVariable = "RAVELMOOR_SERVER";
    public const string KeyVariable = "RAVELMOOR_ROOM_KEY";
    public const string LocalPortVariable = "RAVELMOOR_LOCAL_PORT";
    public const int DefaultPort = 7350;

    /// <summary>HOST:PORT of the room service; null: loopback, else a service started inside this game.</summary>
    public string? Server { get; set; }

    public string Key { get; set; } = "";

    /// <summary>The UDP port on this machine where the game looks for a room service, and starts one, when no server
    /// is configured.</summary>
    public int LocalPort { get; set; } = DefaultPort;

    /// <summary>Ask the leaderboard service's matchmaker for a room on one of many room nodes, instead of joining at
    /// the room service directly ("matchmaking: true", or RAVELMOOR_MATCHMAKING=1).</summary>
    public bool Matchmaking { get; set; }

    public const string MatchmakingVariable = "RAVELMOOR_MATCHMAKING";

    /// <summary>State-stream sends per second.</summary>
    public int SendRate { get; set; } = 20;

    /// <summary>The shipped defaults, then the environment.</summary>
    public static OnlineSettings Load(IAssetSource assets)
    {
        var s = new OnlineSettings();
        if (assets.TryReadText(FileName, out var text))
        {
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon <= 0) continue;
                var name = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim().Trim('"');
                switch (name)
                {
                    case "server": s.Server = value.Length > 0 ? value : null; break;
                    case "key": s.Key = value; break;
                    case "localPort" when TryPort(value, out var lp): s.LocalPort = lp; break;
                    case "matchmaking": s.Matchmaking = value == "true"; break;
                    case "sendRate" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r is > 0 and <= 60:
                        s.SendRate = r;
                        break;
                }
            }
        }
        if (Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } server) s.Server = server;
        if (Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } key) s.Key = key;
        if (Environment.GetEnvironmentVariable(LocalPortVariable) is { Length: > 0 } port && TryPort(port, out var p)) s.LocalPort = p;
        if (Environment.GetEnvironmentVariable(MatchmakingVariable) is { Length: > 0 } match) s.Matchmaking = match is "1" or "true";
        return s;
    }

    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;

    /// <summary>Splits "HOST:PORT" (a bare host takes the default port); false when it is not one.</summary>
    public static bool TryParseServer(string text, out string host, out int port)
    {
        host = text;
        port = DefaultPort;
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            host = text[..colon];
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        }
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }
}
