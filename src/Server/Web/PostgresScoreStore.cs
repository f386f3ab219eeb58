/*
 * Keeps scores and analytics events in two PostgreSQL tables through Npgsql. InitializeAsync has
 * to have run against the database before the other queries, which expect the tables to exist.
 * Single statements run straight on the shared data source, while schema creation and event
 * batches use a transaction so that they take effect whole or not at all. Times are written as UTC
 * and read back with offset zero: 12:00+02:00 returns as 10:00+00:00.
 */
using Npgsql;
using NpgsqlTypes;

namespace Ravelmoor.Server.Web;

/// <summary>
/// The shared store: a PostgreSQL database that several service processes can use at once, for when one machine is
/// outgrown. The schema is created under an advisory lock so that processes starting together do not race.
/// </summary>
public sealed class PostgresScoreStore : IScoreStore
{
    private const long SchemaLock = 0x5241_5645_4C4D; // any fixed number shared by every process of the service

    /// <summary>
    /// Owned by this instance and released in DisposeAsync. Creating it opens no connection, so an
    /// unreachable server shows up only at first use.
    /// </summary>
    private readonly NpgsqlDataSource _source;

    public PostgresScoreStore(string connectionString)
    {
        _source = NpgsqlDataSource.Create(connectionString);
    }

    public async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // IF NOT EXISTS alone can still fail when two sessions create the same table together, so
        // the lock comes first; it belongs to the transaction and is released at commit or
        // rollback. The scores_rank index has the same order as the query in TopScoresAsync.
        await using var cmd = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock(@lock);
            CREATE TABLE IF NOT EXISTS scores (
                id BIGSERIAL PRIMARY KEY,
                name TEXT NOT NULL,
                score INTEGER NOT NULL,
                posted TIMESTAMPTZ NOT NULL);
            CREATE INDEX IF NOT EXISTS scores_rank ON scores (score DESC, id ASC);
            CREATE TABLE IF NOT EXISTS events (
                seq BIGSERIAL,
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                time TIMESTAMPTZ NOT NULL);
            """, c, tx);
        cmd.Parameters.AddWithValue("lock", SchemaLock);
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        await tx.CommitAsync(cancel).ConfigureAwait(false);
    }

    public async Task AddScoreAsync(string name, int score, DateTimeOffset posted, CancellationToken cancel = default)
    {
        await using var cmd = _source.CreateCommand("INSERT INTO scores (name, score, posted) VALUES (@name, @score, @posted)");
        cmd.Parameters.AddWithValue("name", NpgsqlDbType.Text, name);
        cmd.Parameters.AddWithValue("score", NpgsqlDbType.Integer, score);
        cmd.Parameters.AddWithValue("posted", NpgsqlDbType.TimestampTz, posted.UtcDateTime);
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<ScoreEntry>> TopScoresAsync(int count, CancellationToken cancel = default)
    {
        // Equal scores are ordered by id, not by the posted time. A count of 0 gives an empty
        // list; PostgreSQL rejects a negative LIMIT.
        await using var cmd = _source.CreateCommand("SELECT name, score, posted FROM scores ORDER BY score DESC, id ASC LIMIT @count");
        cmd.Parameters.AddWithValue("count", NpgsqlDbType.Integer, count);
        var list = new List<ScoreEntry>();
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new ScoreEntry(r.GetString(0), r.GetInt32(1), new DateTimeOffset(r.GetDateTime(2), TimeSpan.Zero)));
        return list;
    }

    public async Task<int> AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default)
    {
        if (events.Count == 0) return 0;
        await using var c = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using var cmd = new NpgsqlCommand("INSERT INTO events (id, name, time) VALUES (@id, @name, @time) ON CONFLICT (id) DO NOTHING", c, tx);
        var id = cmd.Parameters.Add("id", NpgsqlDbType.Text);
        var name = cmd.Parameters.Add("name", NpgsqlDbType.Text);
        var time = cmd.Parameters.Add("time", NpgsqlDbType.TimestampTz);
        int added = 0;
        foreach (var e in events)
        {
            id.Value = e.Id;
            name.Value = e.Name;
            time.Value = e.Time.UtcDateTime;
            // An insert reports 1 row and a skipped duplicate 0, also for a repeat within the
            // batch: ids a, b, a on an empty table give 2. The name and time stored first stay.
            added += await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // An exception before this point rolls the whole batch back on disposal, so no part of it
        // is stored.
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return added;
    }

    public async Task<IReadOnlyList<AnalyticsEvent>> EventsAsync(CancellationToken cancel = default)
    {
        // seq follows insertion, not the time each event carries; skipped duplicates use up
        // numbers too, so gaps are normal.
        await using var cmd = _source.CreateCommand("SELECT id, name, time FROM events ORDER BY seq");
        var list = new List<AnalyticsEvent>();
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new AnalyticsEvent(r.GetString(0), r.GetString(1), new DateTimeOffset(r.GetDateTime(2), TimeSpan.Zero)));
        return list;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
