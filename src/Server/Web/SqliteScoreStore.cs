using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Ravelmoor.Server.Web;

/// <summary>
/// The embedded store: one SQLite file. Write-ahead logging lets readers go on while a post is written. SQLite takes
/// one writer at a time, so this process's posts queue for one open connection instead of contending for the file's
/// lock (which would make them sleep and retry), and the posts that queued up meanwhile are written in one
/// transaction (one commit for many posts). Another process on the same file still waits its turn through the busy
/// timeout. The best <see cref="CachedScores"/> are kept in memory and updated with each post, so that a post's
/// answer needs no second query; SQLite's data version tells when another connection (another process) has written,
/// and the copy is then read again.
/// </summary>
public sealed class SqliteScoreStore : IScoreStore
{
    public const string FileName = "ravelmoor_leaderboard.db";

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeTurn = new(1, 1);
    private SqliteConnection? _writer;
    private SqliteCommand? _insertScore;
    private SqliteCommand? _dataVersion;
    private List<ScoreEntry>? _best;
    private long _bestVersion;
    private readonly Channel<PendingPost> _posts = Channel.CreateUnbounded<PendingPost>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _loopGate = new();
    private Task? _postWriter;

    private sealed record PendingPost(string Name, int Score, DateTimeOffset Posted)
    {
        public TaskCompletionSource Stored { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>How many of the best scores are kept in memory.</summary>
    public const int CachedScores = 100;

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

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancel, bool writes = false)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(cancel).ConfigureAwait(false);
        if (!writes) return c;
        await using var pragma = c.CreateCommand();
        // For a writing connection: 5 s of waiting for another process's lock, and the lighter sync of WAL mode
        // (a crash may lose the last posts, never corrupt the file).
        pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL;";
        await pragma.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return c;
    }

    public async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel, writes: true).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS scores (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                name TEXT NOT NULL,
                score INTEGER NOT NULL,
                posted INTEGER NOT NULL);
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
        lock (_loopGate) _postWriter ??= Task.Run(WritePostsAsync, CancellationToken.None);
        var post = new PendingPost(name, score, posted);
        ObjectDisposedException.ThrowIf(!_posts.Writer.TryWrite(post), this);
        await post.Stored.Task.WaitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Writes the queued posts, all that have queued up in one transaction, and files them in the best scores.</summary>
    private async Task WritePostsAsync()
    {
        var batch = new List<PendingPost>();
        while (await _posts.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < 500 && _posts.Reader.TryRead(out var p)) batch.Add(p);
            await _writeTurn.WaitAsync().ConfigureAwait(false);
            try
            {
                var writer = await WriterAsync(CancellationToken.None).ConfigureAwait(false);
                await FreshBestAsync(CancellationToken.None).ConfigureAwait(false);
                await using (var tx = (SqliteTransaction)await writer.BeginTransactionAsync().ConfigureAwait(false))
                {
                    _insertScore!.Transaction = tx;
                    foreach (var p in batch)
                    {
                        _insertScore.Parameters[0].Value = p.Name;
                        _insertScore.Parameters[1].Value = p.Score;
                        _insertScore.Parameters[2].Value = p.Posted.ToUnixTimeMilliseconds();
                        await _insertScore.ExecuteNonQueryAsync().ConfigureAwait(false);
                    }
                    await tx.CommitAsync().ConfigureAwait(false);
                }
                _insertScore.Transaction = null;
                foreach (var p in batch) FileInBest(p);
                foreach (var p in batch) p.Stored.TrySetResult();
            }
            catch (Exception e)
            {
                _best = null; // read again: the transaction may not have been written
                foreach (var p in batch) p.Stored.TrySetException(e);
            }
            finally
            {
                _writeTurn.Release();
            }
        }
    }

    private void FileInBest(PendingPost p)
    {
        // The new row has the highest id: among equal scores it goes last.
        var best = _best!;
        int at = best.FindIndex(e => e.Score < p.Score);
        if (at < 0) at = best.Count;
        if (at >= CachedScores) return;
        best.Insert(at, new ScoreEntry(p.Name, p.Score, DateTimeOffset.FromUnixTimeMilliseconds(p.Posted.ToUnixTimeMilliseconds())));
        if (best.Count > CachedScores) best.RemoveAt(best.Count - 1);
    }

    private async Task<SqliteConnection> WriterAsync(CancellationToken cancel)
    {
        if (_writer is not null) return _writer;
        _writer = await OpenAsync(cancel, writes: true).ConfigureAwait(false);
        _insertScore = _writer.CreateCommand();
        _insertScore.CommandText = "INSERT INTO scores (name, score, posted) VALUES ($name, $score, $posted)";
        _insertScore.Parameters.Add("$name", SqliteType.Text);
        _insertScore.Parameters.Add("$score", SqliteType.Integer);
        _insertScore.Parameters.Add("$posted", SqliteType.Integer);
        _insertScore.Prepare();
        _dataVersion = _writer.CreateCommand();
        _dataVersion.CommandText = "PRAGMA data_version";
        return _writer;
    }

    /// <summary>Makes the in-memory best scores current: read again when another connection has written.</summary>
    private async Task FreshBestAsync(CancellationToken cancel)
    {
        var version = (long)(await _dataVersion!.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        if (_best is not null && version == _bestVersion) return;
        _best = await ReadTopAsync(_writer!, CachedScores, cancel).ConfigureAwait(false);
        _bestVersion = version;
    }

    public async Task<IReadOnlyList<ScoreEntry>> TopScoresAsync(int count, CancellationToken cancel = default)
    {
        if (count > CachedScores)
        {
            await using var c = await OpenAsync(cancel).ConfigureAwait(false);
            return await ReadTopAsync(c, count, cancel).ConfigureAwait(false);
        }
        await _writeTurn.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await WriterAsync(cancel).ConfigureAwait(false);
            await FreshBestAsync(cancel).ConfigureAwait(false);
            return _best!.GetRange(0, Math.Min(count, _best.Count));
        }
        finally
        {
            _writeTurn.Release();
        }
    }

    private static async Task<List<ScoreEntry>> ReadTopAsync(SqliteConnection c, int count, CancellationToken cancel)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, score, posted FROM scores ORDER BY score DESC, id ASC LIMIT $count";
        cmd.Parameters.AddWithValue("$count", count);
        var list = new List<ScoreEntry>();
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new ScoreEntry(r.GetString(0), r.GetInt32(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))));
        return list;
    }

    public async Task<int> AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default)
    {
        if (events.Count == 0) return 0;
        await using var c = await OpenAsync(cancel, writes: true).ConfigureAwait(false);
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

    public async ValueTask DisposeAsync()
    {
        _posts.Writer.TryComplete();
        Task? loop;
        lock (_loopGate) loop = _postWriter;
        if (loop is not null) await loop.ConfigureAwait(false);
        if (_insertScore is not null) await _insertScore.DisposeAsync().ConfigureAwait(false);
        if (_dataVersion is not null) await _dataVersion.DisposeAsync().ConfigureAwait(false);
        if (_writer is not null) await _writer.DisposeAsync().ConfigureAwait(false);
        _writeTurn.Dispose();
        // Pooled connections keep the file open; let it go so that the data directory can be removed.
        SqliteConnection.ClearAllPools();
    }
}
