/*
 * Keeps the directory in two tables: room_nodes, with each node's last heartbeat, and rooms, with
 * the places taken in each room. Ages are measured with the database's now(), so the clocks of the
 * calling processes play no part. MatchAsync fills places through TryClaim and adds rooms, while
 * HeartbeatAsync, LeaveAsync and FreeDeadNodesAsync correct or delete them. Creating a room and
 * removing a node take the same advisory lock, so they run one at a time. InitializeAsync must
 * have created the tables before the other calls, and RoomNames translates between row ids and the
 * names clients see.
 */
using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace Ravelmoor.Server.Matchmaking;

/// <summary>
/// The room directory in PostgreSQL, shared by every service process and room node. A match first claims a place in
/// an open room with <c>FOR UPDATE SKIP LOCKED</c> (a second claimer skips the row the first holds and looks at the
/// next); only when none is free does it take a lock of its own, look once more (a room made meanwhile is seen now) and
/// open a new room, so that two players never each open a room and wait alone.
/// </summary>
public sealed class PostgresRoomDirectory : IRoomDirectory
{
    /// <summary>
    /// An advisory lock is known by its number alone, so processes exclude each other only while
    /// they use the same value. The two numbers differ so that table setup and room creation do not
    /// wait for each other.
    /// </summary>
    private const long SchemaLock = 0x5241_5645_4C52; // fixed numbers shared by every process of the directory
    private const long CreateLock = 0x5241_5645_4C43;

    private readonly NpgsqlDataSource _source;
    private readonly DirectoryTimes _times;

    /// <summary>Connections one process keeps to the directory unless the connection string says otherwise: several
    /// services and nodes share one server, whose connection limit (100 by default) must hold them all.</summary>
    public const int DefaultPoolSize = 16;

    public PostgresRoomDirectory(string connectionString, DirectoryTimes times)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // A plain text search that ignores case: a string with "Maximum Pool Size=40" keeps 40,
        // and one that mentions no pool size gets 16.
        if (!connectionString.Contains("Pool Size", StringComparison.OrdinalIgnoreCase)) b.MaxPoolSize = DefaultPoolSize;
        _source = NpgsqlDataSource.Create(b.ConnectionString);
        _times = times;
    }

    public async Task InitializeAsync(CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // The lock comes first because concurrent CREATE TABLE IF NOT EXISTS statements can still
        // collide in PostgreSQL; a second process waits for the commit and then finds the tables.
        // The partial index rooms_open holds just the rooms with a free place, in the id order
        // that a claim searches. In rooms, updated is the time a place was last handed out, not
        // the last heartbeat.
        await using var cmd = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock(@lock);
            CREATE TABLE IF NOT EXISTS room_nodes (
                id TEXT PRIMARY KEY,
                address TEXT NOT NULL,
                capacity INTEGER NOT NULL,
                heartbeat TIMESTAMPTZ NOT NULL);
            CREATE TABLE IF NOT EXISTS rooms (
                id BIGSERIAL PRIMARY KEY,
                node_id TEXT NOT NULL,
                players INTEGER NOT NULL,
                max_players INTEGER NOT NULL,
                created TIMESTAMPTZ NOT NULL DEFAULT now(),
                updated TIMESTAMPTZ NOT NULL DEFAULT now());
            CREATE INDEX IF NOT EXISTS rooms_open ON rooms (id) WHERE players < max_players;
            CREATE INDEX IF NOT EXISTS rooms_node ON rooms (node_id);
            """, c, tx);
        cmd.Parameters.AddWithValue("lock", SchemaLock);
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        await tx.CommitAsync(cancel).ConfigureAwait(false);
    }

    public async Task RegisterNodeAsync(RoomNode node, CancellationToken cancel = default)
    {
        // A node that restarts under the same id takes over its old row. Its rooms rows are not
        // touched here: those from the earlier run go when a heartbeat no longer lists them and
        // the reservation has passed.
        await using var cmd = _source.CreateCommand("""
            INSERT INTO room_nodes (id, address, capacity, heartbeat) VALUES (@id, @address, @capacity, now())
            ON CONFLICT (id) DO UPDATE SET address = excluded.address, capacity = excluded.capacity, heartbeat = now()
            """);
        cmd.Parameters.AddWithValue("id", NpgsqlDbType.Text, node.Id);
        cmd.Parameters.AddWithValue("address", NpgsqlDbType.Text, node.Address);
        cmd.Parameters.AddWithValue("capacity", NpgsqlDbType.Integer, node.Capacity);
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public async Task HeartbeatAsync(string nodeId, IReadOnlyDictionary<string, int> liveRooms, CancellationToken cancel = default)
    {
        // Two parallel lists, filled together, because the SQL below pairs ids and member counts
        // by position. A name that is not a directory room name is left out of both.
        var live = new List<long>(liveRooms.Count);
        var members = new List<int>(liveRooms.Count);
        foreach (var (name, count) in liveRooms)
        {
            if (!RoomNames.TryParse(name, out var id)) continue;
            live.Add(id);
            members.Add(count);
        }
        // The three commands travel in one round trip and run in order as one implicit
        // transaction, so they see the same now() and a failure undoes them all.
        await using var batch = _source.CreateBatch();
        // Updates but never inserts: a node without a row stays out of the directory until
        // RegisterNodeAsync is called.
        var beat = new NpgsqlBatchCommand("UPDATE room_nodes SET heartbeat = now() WHERE id = @id");
        beat.Parameters.AddWithValue("id", NpgsqlDbType.Text, nodeId);
        // With a reservation of 30 seconds, an unlisted room claimed 12 seconds ago stays, as its
        // player may still be on the way; after 30 seconds it is deleted. An empty live list
        // matches no id, so every room of this node past its reservation goes.
        var sweep = new NpgsqlBatchCommand("DELETE FROM rooms WHERE node_id = @id AND updated < now() - @reservation AND NOT (id = ANY(@live))");
        sweep.Parameters.AddWithValue("id", NpgsqlDbType.Text, nodeId);
        sweep.Parameters.AddWithValue("reservation", NpgsqlDbType.Interval, _times.Reservation);
        sweep.Parameters.AddWithValue("live", NpgsqlDbType.Array | NpgsqlDbType.Bigint, live.ToArray());
        // Lowers a count but never raises it: 2 places taken with 1 member present becomes 1, and
        // the room can be claimed again. Leaving updated alone is deliberate in effect: it changes
        // at the next claim, which then shields the new player's place for a full reservation.
        var reopen = new NpgsqlBatchCommand("UPDATE rooms r SET players = l.members FROM unnest(@live, @members) AS l(id, members) "
            + "WHERE r.id = l.id AND r.node_id = @id AND r.updated < now() - @reservation AND l.members < r.players");
        reopen.Parameters.AddWithValue("id", NpgsqlDbType.Text, nodeId);
        reopen.Parameters.AddWithValue("reservation", NpgsqlDbType.Interval, _times.Reservation);
        reopen.Parameters.AddWithValue("live", NpgsqlDbType.Array | NpgsqlDbType.Bigint, live.ToArray());
        reopen.Parameters.AddWithValue("members", NpgsqlDbType.Array | NpgsqlDbType.Integer, members.ToArray());
        batch.BatchCommands.Add(beat);
        batch.BatchCommands.Add(sweep);
        batch.BatchCommands.Add(reopen);
        await batch.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    // The oldest open room of a live node, claimed by this transaction alone; the row a concurrent claimer holds is
    // skipped, never waited for.
    private const string Claim = """
        UPDATE rooms SET players = players + 1, updated = now()
        WHERE id = (
            SELECT r.id FROM rooms r JOIN room_nodes n ON n.id = r.node_id
            WHERE r.players < r.max_players AND n.heartbeat > now() - @timeout
            ORDER BY r.id LIMIT 1
            FOR UPDATE OF r SKIP LOCKED)
        AND players < max_players
        RETURNING id, node_id, (SELECT address FROM room_nodes WHERE room_nodes.id = rooms.node_id)
        """;

    public async Task<RoomMatch?> MatchAsync(CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        // Without a transaction the claim commits by itself, so a match that finds an open room
        // never waits for the creation lock.
        if (await TryClaim(c, null, cancel).ConfigureAwait(false) is { } claimed) return claimed;

        await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // Held until this transaction ends. Say two players both find no open room: the first gets
        // the lock, inserts a room with 1 of 2 places taken and commits; the second then gets the
        // lock, and its repeated claim finds that room and fills it.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@lock)", c, tx))
        {
            lockCmd.Parameters.AddWithValue("lock", CreateLock);
            await lockCmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        if (await TryClaim(c, tx, cancel).ConfigureAwait(false) is { } late)
        {
            // Without this commit, disposing the transaction would roll the claim back and the
            // returned place would not be held.
            await tx.CommitAsync(cancel).ConfigureAwait(false);
            return late;
        }
        // The live node with the most free places (ties at random, so that equal nodes share the load).
        await using var create = new NpgsqlCommand("""
            WITH load AS (
                SELECT n.id, n.address, n.capacity - (SELECT count(*) FROM rooms r WHERE r.node_id = n.id) AS free
                FROM room_nodes n WHERE n.heartbeat > now() - @timeout)
            INSERT INTO rooms (node_id, players, max_players)
            SELECT id, 1, 2 FROM load WHERE free > 0 ORDER BY free DESC, random() LIMIT 1
            RETURNING id, node_id, (SELECT address FROM room_nodes WHERE room_nodes.id = rooms.node_id)
            """, c, tx);
        create.Parameters.AddWithValue("timeout", NpgsqlDbType.Interval, _times.NodeTimeout);
        // Free space is capacity minus all rooms rows of the node, full rooms included: 498 rooms
        // of 500 leave 2, so a node with 3 of 10 wins with 7. This stays null when no live node
        // has a free count above zero, as the INSERT then adds no row.
        RoomMatch? made = null;
        // The block closes the reader before the commit, since a connection cannot run another
        // command while a reader is open on it.
        await using (var r = await create.ExecuteReaderAsync(cancel).ConfigureAwait(false))
        {
            if (await r.ReadAsync(cancel).ConfigureAwait(false))
                made = new RoomMatch(RoomNames.Of(r.GetInt64(0)), r.GetString(1), r.GetString(2), Created: true);
        }
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return made;
    }

    /// <summary>
    /// Runs the claim inside the given transaction, or as a statement that commits itself when tx
    /// is null. Null means no open room could be had: there is none on a live node, or other
    /// claimers hold the rows at this moment.
    /// </summary>
    private async Task<RoomMatch?> TryClaim(NpgsqlConnection c, NpgsqlTransaction? tx, CancellationToken cancel)
    {
        await using var cmd = new NpgsqlCommand(Claim, c, tx);
        cmd.Parameters.AddWithValue("timeout", NpgsqlDbType.Interval, _times.NodeTimeout);
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await r.ReadAsync(cancel).ConfigureAwait(false)) return null;
        return new RoomMatch(RoomNames.Of(r.GetInt64(0)), r.GetString(1), r.GetString(2), Created: false);
    }

    public async Task<int> LeaveAsync(string nodeId, CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // The lock that room creation takes: a match that has already chosen this node finishes first, and its room
        // goes with the others.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@lock)", c, tx))
        {
            lockCmd.Parameters.AddWithValue("lock", CreateLock);
            await lockCmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // Node and rooms go in one transaction, so other connections see both or neither
        // disappear. Claims of places in existing rooms do not take the lock above; the delete
        // below waits for any such row still held.
        await using var node = new NpgsqlCommand("DELETE FROM room_nodes WHERE id = @id", c, tx);
        node.Parameters.AddWithValue("id", NpgsqlDbType.Text, nodeId);
        await node.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        await using var rooms = new NpgsqlCommand("DELETE FROM rooms WHERE node_id = @id", c, tx);
        rooms.Parameters.AddWithValue("id", NpgsqlDbType.Text, nodeId);
        // The affected row count is the number of rooms closed, 0 for an unknown node; the node's
        // own row is not counted.
        int freed = await rooms.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return freed;
    }

    public async Task<int> FreeDeadNodesAsync(CancellationToken cancel = default)
    {
        // The node's row stays, so a heartbeat alone makes it live again. With the default times,
        // a node silent for 20 seconds gets no players but keeps its rooms; past 30 seconds they
        // are deleted. Several processes may run this at once, each counting just the rows it
        // deleted itself.
        await using var cmd = _source.CreateCommand("""
            DELETE FROM rooms WHERE node_id IN (SELECT id FROM room_nodes WHERE heartbeat < now() - @free)
            """);
        cmd.Parameters.AddWithValue("free", NpgsqlDbType.Interval, _times.FreeAfter);
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public async Task<DirectoryState> StateAsync(CancellationToken cancel = default)
    {
        // One statement, so the three counts come from the same snapshot. A full room and one with
        // 1 of 2 places taken give OpenRooms 2 and WaitingRooms 1; rooms of silent nodes count
        // until they are deleted.
        await using var cmd = _source.CreateCommand("""
            SELECT (SELECT count(*) FROM room_nodes WHERE heartbeat > now() - @timeout),
                   (SELECT count(*) FROM rooms),
                   (SELECT count(*) FROM rooms WHERE players < max_players)
            """);
        cmd.Parameters.AddWithValue("timeout", NpgsqlDbType.Interval, _times.NodeTimeout);
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // The query has no FROM of its own and so yields exactly one row, even with empty tables.
        // PostgreSQL's count is a bigint, hence GetInt64 before the narrowing.
        await r.ReadAsync(cancel).ConfigureAwait(false);
        return new DirectoryState((int)r.GetInt64(0), (int)r.GetInt64(1), (int)r.GetInt64(2));
    }

    /// <summary>
    /// Closes the connection pool, so no other method may be called afterwards.
    /// </summary>
    public ValueTask DisposeAsync() => _source.DisposeAsync();
}

/// <summary>A room's name on the wire is "r" and its directory id, so names are unique across all nodes.</summary>
public static class RoomNames
{
    public static string Of(long id) => "r" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reverses Of: "r42" gives 42. NumberStyles.None accepts digits alone, so "r-5" and "r 5"
    /// fail, as do a bare "r" and a number too large for a long; id is then 0.
    /// </summary>
    public static bool TryParse(string name, out long id)
    {
        id = 0;
        return name.Length > 1 && name[0] == 'r' && long.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }
}
