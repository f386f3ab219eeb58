/*
 * Tracks game nodes and the rooms placed on them, and gives each player who asks a place in one. A
 * node registers, then sends heartbeats that renew its row and correct its rooms; MatchAsync picks
 * among nodes heard from within NodeTimeout. Rooms go away through heartbeats, LeaveAsync or
 * FreeDeadNodesAsync. These changes all run through Write, which queues them on one semaphore,
 * while InitializeAsync and StateAsync open a connection without queueing. InitializeAsync must
 * have run on the database file first, because it creates the tables the rest rely on.
 */
using Microsoft.Data.Sqlite;

namespace Ravelmoor.Server.Matchmaking;

/// <summary>
/// The room directory of the embedded set-up: one SQLite file on the one machine. SQLite has one writer at a time,
/// so a match is a write transaction taken at its start (<c>BEGIN IMMEDIATE</c>): claim or create happens whole,
/// and no two players can take one place. Times are this machine's clock in unix milliseconds.
/// </summary>
public sealed class SqliteRoomDirectory : IRoomDirectory
{
    public const string FileName = "ravelmoor_rooms.db";

    private readonly string _connectionString;
    private readonly DirectoryTimes _times;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim _turn = new(1, 1);

    public SqliteRoomDirectory(string databasePath, DirectoryTimes times, TimeProvider? clock = null)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _times = times;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Read afresh at each use. Work given to Write evaluates it after its turn has come, so time
    /// spent queueing does not age a heartbeat or a reservation.
    /// </summary>
    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancel)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(cancel).ConfigureAwait(false);
        await using var pragma = c.CreateCommand();
        // Both settings belong to the connection and not to the database file, so they are applied
        // on every open.
        pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL;";
        await pragma.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return c;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction, one at a time in this process.</summary>
    private async Task<T> Write<T>(Func<SqliteConnection, Task<T>> work, CancellationToken cancel)
    {
        // Waits outside the try: a cancelled wait has not taken the semaphore and must not release
        // it.
        await _turn.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await using var c = await OpenAsync(cancel).ConfigureAwait(false);
            await using (var begin = c.CreateCommand())
            {
                // Takes SQLite's write lock before the work reads anything, so what it reads still
                // holds when it writes, even with another process on the file. A failure here
                // skips the rollback below, as no transaction has begun.
                begin.CommandText = "BEGIN IMMEDIATE";
                await begin.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            try
            {
                var result = await work(c).ConfigureAwait(false);
                await using var commit = c.CreateCommand();
                commit.CommandText = "COMMIT";
                // The result is returned only once the commit has succeeded; a failed or cancelled
                // commit goes to the rollback like a failure in the work.
                await commit.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                return result;
            }
            catch
            {
                await using var rollback = c.CreateCommand();
                rollback.CommandText = "ROLLBACK";
                // Ignores the caller's token: a cancelled call must still end its transaction, or
                // the pooled connection would go back with it open.
                await rollback.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
                throw;
            }
        }
        finally
        {
            _turn.Release();
        }
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object Value)[] values)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    public async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        // Runs outside Write because SQLite cannot switch to WAL inside a transaction. It can be
        // repeated on an existing file. AUTOINCREMENT keeps the id of a deleted room from being
        // given out again, and room names are built from these ids.
        await using var cmd = Command(c, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS room_nodes (
                id TEXT PRIMARY KEY,
                address TEXT NOT NULL,
                capacity INTEGER NOT NULL,
                heartbeat INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS rooms (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                node_id TEXT NOT NULL,
                players INTEGER NOT NULL,
                max_players INTEGER NOT NULL,
                created INTEGER NOT NULL,
                updated INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS rooms_node ON rooms (node_id);
            """);
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public Task RegisterNodeAsync(RoomNode node, CancellationToken cancel = default) => Write(async c =>
    {
        // A node that registers again under its id gets its address, capacity and heartbeat
        // replaced, while its room rows stay as they are.
        await using var cmd = Command(c, """
            INSERT INTO room_nodes (id, address, capacity, heartbeat) VALUES ($id, $address, $capacity, $now)
            ON CONFLICT (id) DO UPDATE SET address = excluded.address, capacity = excluded.capacity, heartbeat = excluded.heartbeat
            """, ("$id", node.Id), ("$address", node.Address), ("$capacity", node.Capacity), ("$now", Now));
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }, cancel);

    public Task HeartbeatAsync(string nodeId, IReadOnlyDictionary<string, int> liveRooms, CancellationToken cancel = default) => Write(async c =>
    {
        long now = Now;
        // Changes nothing when the id has no row; only RegisterNodeAsync adds nodes.
        await using (var beat = Command(c, "UPDATE room_nodes SET heartbeat = $now WHERE id = $id", ("$now", now), ("$id", nodeId)))
            await beat.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        var live = new Dictionary<long, int>();
        foreach (var (name, count) in liveRooms)
            if (RoomNames.TryParse(name, out var id)) live[id] = count;
        // Only rooms whose last match is older than the reservation time are compared with the
        // report. In a newer one a matched player may still be on the way, so its absence proves
        // nothing. The rows are collected first, so the reader is closed before the updates and
        // deletes start.
        var settled = new List<(long Id, int Players)>();
        await using (var old = Command(c, "SELECT id, players FROM rooms WHERE node_id = $id AND updated < $before",
            ("$id", nodeId), ("$before", now - (long)_times.Reservation.TotalMilliseconds)))
        await using (var r = await old.ExecuteReaderAsync(cancel).ConfigureAwait(false))
            while (await r.ReadAsync(cancel).ConfigureAwait(false))
                settled.Add((r.GetInt64(0), r.GetInt32(1)));
        foreach (var (id, players) in settled)
        {
            if (!live.TryGetValue(id, out var members))
            {
                await using var del = Command(c, "DELETE FROM rooms WHERE id = $id", ("$id", id));
                await del.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            else if (members < players)
            {
                await using var reopen = Command(c, "UPDATE rooms SET players = $members WHERE id = $id", ("$members", members), ("$id", id));
                await reopen.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
        }
        return settled.Count;
    }, cancel);

    public Task<RoomMatch?> MatchAsync(CancellationToken cancel = default) => Write<RoomMatch?>(async c =>
    {
        // A node counts as live only if its heartbeat is later than this moment; one exactly
        // NodeTimeout old is passed over.
        long liveAfter = Now - (long)_times.NodeTimeout.TotalMilliseconds;
        // Prefers the open room with the lowest id, so waiting players are paired before new rooms
        // are made.
        await using (var claim = Command(c, """
            SELECT r.id, r.node_id, n.address FROM rooms r JOIN room_nodes n ON n.id = r.node_id
            WHERE r.players < r.max_players AND n.heartbeat > $live ORDER BY r.id LIMIT 1
            """, ("$live", liveAfter)))
        await using (var r = await claim.ExecuteReaderAsync(cancel).ConfigureAwait(false))
        {
            if (await r.ReadAsync(cancel).ConfigureAwait(false))
            {
                long id = r.GetInt64(0);
                var found = new RoomMatch(RoomNames.Of(id), r.GetString(1), r.GetString(2), Created: false);
                // Closes the reader before the same connection writes to the table it was reading.
                await r.DisposeAsync().ConfigureAwait(false);
                // Needs no second check for a free place, since the write lock has been held since
                // before the select. Setting updated restarts the reservation time for the player
                // just placed.
                await using var take = Command(c, "UPDATE rooms SET players = players + 1, updated = $now WHERE id = $id", ("$id", id), ("$now", Now));
                await take.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                return found;
            }
        }
        // Capacity is counted in rooms, full ones included: a node of capacity 500 with 498 rooms
        // has 2 free, and one with 10 of 10 is left out. The node with the most free wins, ties
        // falling at random. The new room starts with 1 of 2 places taken, by this player. No row
        // comes back when no live node has space, and the match is then null.
        await using var create = Command(c, """
            INSERT INTO rooms (node_id, players, max_players, created, updated)
            SELECT id, 1, 2, $now, $now FROM (
                SELECT n.id, n.capacity - (SELECT count(*) FROM rooms r WHERE r.node_id = n.id) AS free
                FROM room_nodes n WHERE n.heartbeat > $live)
            WHERE free > 0 ORDER BY free DESC, random() LIMIT 1
            RETURNING id, node_id, (SELECT address FROM room_nodes WHERE room_nodes.id = rooms.node_id)
            """, ("$now", Now), ("$live", liveAfter));
        await using var made = await create.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await made.ReadAsync(cancel).ConfigureAwait(false)
            ? new RoomMatch(RoomNames.Of(made.GetInt64(0)), made.GetString(1), made.GetString(2), Created: true)
            : null;
    }, cancel);

    public Task<int> LeaveAsync(string nodeId, CancellationToken cancel = default) => Write(async c =>
    {
        // Both deletes share one transaction, so no room is left pointing at a removed node. The
        // result counts the rooms, not the node.
        await using var rooms = Command(c, "DELETE FROM rooms WHERE node_id = $id", ("$id", nodeId));
        int freed = await rooms.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        await using var node = Command(c, "DELETE FROM room_nodes WHERE id = $id", ("$id", nodeId));
        await node.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return freed;
    }, cancel);

    public Task<int> FreeDeadNodesAsync(CancellationToken cancel = default) => Write(async c =>
    {
        // Removes the rooms but keeps the node's row, so a node that was only silent becomes
        // matchable again with its next heartbeat.
        await using var cmd = Command(c, "DELETE FROM rooms WHERE node_id IN (SELECT id FROM room_nodes WHERE heartbeat < $dead)",
            ("$dead", Now - (long)_times.FreeAfter.TotalMilliseconds));
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }, cancel);

    public async Task<DirectoryState> StateAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        // One statement gives all three counts from the same snapshot. Only the node count looks
        // at heartbeats; rooms of silent nodes stay in the other two until they are freed. The
        // select always yields exactly one row, so the result of the read is not checked.
        await using var cmd = Command(c, """
            SELECT (SELECT count(*) FROM room_nodes WHERE heartbeat > $live), (SELECT count(*) FROM rooms),
                   (SELECT count(*) FROM rooms WHERE players < max_players)
            """, ("$live", Now - (long)_times.NodeTimeout.TotalMilliseconds));
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        await r.ReadAsync(cancel).ConfigureAwait(false);
        return new DirectoryState(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2));
    }

    public ValueTask DisposeAsync()
    {
        // Call this only after running writes have finished, since each still has to release the
        // semaphore.
        _turn.Dispose();
        return ValueTask.CompletedTask;
    }
}
