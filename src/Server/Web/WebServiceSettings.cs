using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Ravelmoor.Server.Web;

/// <summary>
/// Settings of the leaderboard and analytics service. They come from the command line (<c>--Name=value</c>) or the
/// environment (<c>RAVELMOOR_SERVICE_Name</c>); the access codes belong in the environment or a secret store, never
/// on a command line that others can list, and they are never logged.
/// </summary>
public sealed class WebServiceSettings
{
    public const string EnvironmentPrefix = "RAVELMOOR_SERVICE_";

    /// <summary>Where the service listens. Loopback unless told otherwise.</summary>
    public string Url { get; set; } = "http://127.0.0.1:5080";

    /// <summary>The directory of the SQLite file (used when no PostgreSQL connection is set).</summary>
    public string DataDirectory { get; set; } = ".";

    /// <summary>A PostgreSQL connection string; when set, the scores live there instead of in SQLite.</summary>
    public string? Postgres { get; set; }

    /// <summary>The private code that posting a score or events needs.</summary>
    public string? WriteCode { get; set; }

    /// <summary>The public code that reading the scores needs.</summary>
    public string? ReadCode { get; set; }

    /// <summary>Score posts allowed per client per minute; 0 switches the limit off (benchmarks).</summary>
    public int PostsPerMinute { get; set; } = 60;

    /// <summary>The largest request body taken, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Matching players to rooms on the room nodes (on when a ticket secret is set).</summary>
    public Matchmaking.MatchSettings Match { get; set; } = new();

    public static WebServiceSettings From(IConfiguration c)
    {
        var s = new WebServiceSettings();
        s.Url = c["Url"] ?? s.Url;
        s.DataDirectory = c["DataDirectory"] ?? s.DataDirectory;
        s.Postgres = Blank(c["Postgres"]);
        s.WriteCode = Blank(c["WriteCode"]);
        s.ReadCode = Blank(c["ReadCode"]);
        if (c["PostsPerMinute"] is { } ppm) s.PostsPerMinute = int.Parse(ppm, NumberStyles.None, CultureInfo.InvariantCulture);
        if (c["MaxBodyBytes"] is { } mb) s.MaxBodyBytes = int.Parse(mb, NumberStyles.None, CultureInfo.InvariantCulture);
        s.Match = Matchmaking.MatchSettings.From(c);
        return s;
    }

    private static string? Blank(string? v) => string.IsNullOrWhiteSpace(v) ? null : v;

    /// <summary>What keeps these settings from running a service, or null.</summary>
    public string? Problem()
    {
        if (WriteCode is null) return "no write code: set " + EnvironmentPrefix + "WriteCode";
        if (ReadCode is null) return "no read code: set " + EnvironmentPrefix + "ReadCode";
        if (string.Equals(WriteCode, ReadCode, StringComparison.Ordinal)) return "the write code and the read code must differ (the read code ships with the game)";
        if (MaxBodyBytes < 256) return "MaxBodyBytes must be at least 256";
        if (PostsPerMinute < 0) return "PostsPerMinute must not be negative";
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
            return "Url must be an http or https address";
        return Match.Problem();
    }

    /// <summary>The room directory these settings name: beside the scores, in PostgreSQL or in the SQLite file.</summary>
    public Matchmaking.IRoomDirectory CreateDirectory()
    {
        if (Postgres is not null) return new Matchmaking.PostgresRoomDirectory(Postgres, Match.Times);
        Directory.CreateDirectory(DataDirectory);
        return new Matchmaking.SqliteRoomDirectory(Path.Combine(DataDirectory, Matchmaking.SqliteRoomDirectory.FileName), Match.Times);
    }

    /// <summary>The store these settings name: PostgreSQL when a connection string is set, else SQLite in the data directory.</summary>
    public IScoreStore CreateStore()
    {
        if (Postgres is not null) return new PostgresScoreStore(Postgres);
        Directory.CreateDirectory(DataDirectory);
        return new SqliteScoreStore(Path.Combine(DataDirectory, SqliteScoreStore.FileName));
    }
}
