using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Ravelmoor.Server.Web;

/// <summary>
/// The embedded store: one SQLite file. Write-ahead logging lets readers go on while a post is written; the busy
/// timeout makes concurrent writers wait their turn instead of failing.
/// </summary>
public sealed class SqliteScoreStore : IScoreStore
{
    public const string FileName = "ravelmoor_leaderboard.db";

    private readonly string _connectionString;

    public SqliteScoreStore(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancel)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(cancel).ConfigureAwait(false);
        await using var pragma = c.CreateCommand();
        // Per connection: 5 s of waiting for a writer's lock before a busy error, and the lighter sync of WAL mode.
        pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL;";
        await pragma.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return c;
    }

    public async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS scores (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                name TEXT NOT NULL,
                score INTEGER NOT NULL,
                posted TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS scores_rank ON scores (score DESC, id ASC);
            CREATE TABLE IF NOT EXISTS events (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                time TEXT NOT NULL,
                seq INTEGER NOT NULL);
            """;
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public async Task AddScoreAsync(string name, int score, DateTimeOffset posted, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO scores (name, score, posted) VALUES ($name, $score, $posted)";
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$score", score);
        cmd.Parameters.AddWithValue("$posted", posted.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<ScoreEntry>> TopScoresAsync(int count, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, score, posted FROM scores ORDER BY score DESC, id ASC LIMIT $count";
        cmd.Parameters.AddWithValue("$count", count);
        var list = new List<ScoreEntry>();
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new ScoreEntry(r.GetString(0), r.GetInt32(1), ParseTime(r.GetString(2))));
        return list;
    }

    public async Task<int> AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default)
    {
        if (events.Count == 0) return 0;
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR IGNORE INTO events (id, name, time, seq) VALUES ($id, $name, $time, (SELECT IFNULL(MAX(seq), 0) + 1 FROM events))";
        var id = cmd.Parameters.Add("$id", SqliteType.Text);
        var name = cmd.Parameters.Add("$name", SqliteType.Text);
        var time = cmd.Parameters.Add("$time", SqliteType.Text);
        int added = 0;
        foreach (var e in events)
        {
            id.Value = e.Id;
            name.Value = e.Name;
            time.Value = e.Time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
            added += await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return added;
    }

    public async Task<IReadOnlyList<AnalyticsEvent>> EventsAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, name, time FROM events ORDER BY seq";
        var list = new List<AnalyticsEvent>();
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new AnalyticsEvent(r.GetString(0), r.GetString(1), ParseTime(r.GetString(2))));
        return list;
    }

    private static DateTimeOffset ParseTime(string s) =>
        DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let it go so that the data directory can be removed.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
