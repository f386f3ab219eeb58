using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Ravelmoor.Engine.Physics;

/// <summary>
/// Room made ahead in Jitter2's per-body lists. A body's set of contacts and list of connected bodies start empty and
/// grow as it first touches others, inside the frames of play; a soldier made in play would allocate them step by step
/// while it joins the crowd. They are sized when the body is made (outside the frames) for a body in a dense crowd.
/// The fields are Jitter2's own (version 2.13): if a later version renames them, bodies simply start empty again.
/// </summary>
internal static class JitterPools
{
    /// <summary>Touching bodies and the floor a soldier in the thick of a fight has at once.</summary>
    public const int ContactsPerBody = 16;

    private static bool _unavailable;

    public static void MakeRoom(RigidBody body)
    {
        if (_unavailable) return;
        try
        {
            Contacts(body).EnsureCapacity(ContactsPerBody);
            Connections(body).EnsureCapacity(ContactsPerBody);
        }
        catch (MissingFieldException)
        {
            _unavailable = true;
        }
    }

    /// <summary>The time the body has spent still, as a new body has it: a body taken up again must not fall asleep
    /// early for an earlier life's stillness.</summary>
    /// <returns>False when this version of Jitter2 has no such field: the body cannot be taken up again.</returns>
    public static bool ResetSleep(RigidBody body)
    {
        if (_noSleepTime) return false;
        try
        {
            SleepTime(body) = 0f;
            return true;
        }
        catch (MissingFieldException)
        {
            _noSleepTime = true;
            return false;
        }
    }

    private static bool _noSleepTime;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepTime(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(Jitter2.World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(Jitter2.World world);

    /// <summary>The tables of Jitter2's contact table (one per shard), or null when this version keeps them otherwise.</summary>
    internal static Dictionary<ArbiterKey, Arbiter>[]? ArbiterShards(Jitter2.World world)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var table = typeof(Jitter2.World).GetField("arbiters", flags)?.GetValue(world);
        return table?.GetType().GetField("dictionaries", flags)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[];
    }

    /// <summary>A pair's contact read from the table's shards (see <see cref="ArbiterShards"/>) without Jitter2's locks,
    /// for when nothing writes the table. The shard is picked the way Jitter2 picks it; should a later version pick
    /// otherwise, the contact is simply not found and the caller looks it up the usual way.</summary>
    internal static bool TryGetArbiter(Dictionary<ArbiterKey, Arbiter>[] shards, ulong id0, ulong id1, out Arbiter? arbiter)
    {
        var key = new ArbiterKey(id0, id1);
        return shards[(key.GetHashCode() & 0x7FFFFFFF) % shards.Length].TryGetValue(key, out arbiter);
    }

    /// <summary>
    /// Room made ahead in a world's contact table. Jitter2 keeps its contacts in a hash table split in shards and
    /// takes contact objects from a pool; both start empty and grow inside a step, each time the number of touching
    /// pairs reaches a new high. They are sized ahead for the solid bodies the world holds (when a body joins, in a
    /// frame that makes things anyway) and, should a crowd press closer than that foresees, grown between steps
    /// before a shard fills up. Only capacities change: Jitter2 never walks the table, so its order does not matter.
    /// </summary>
    internal sealed class ArbiterRoom
    {
        /// <summary>Pairs touching per solid body in a dense crowd: the floor and about half of its neighbours
        /// (each pair is shared by two bodies).</summary>
        public const int PairsPerBody = 4;

        private readonly Dictionary<ArbiterKey, Arbiter>[]? _shards;
        private readonly Stack<Arbiter>? _pool;
        private int _roomFor;

        public ArbiterRoom(Jitter2.World world)
        {
            try
            {
                _shards = ArbiterShards(world);
                _pool = ArbiterPool(world);
            }
            catch (MissingFieldException)
            {
                _shards = null;
                _pool = null;
            }
        }

        /// <summary>Pairs the table now holds without growing (for tests and diagnostics).</summary>
        public int RoomFor => _roomFor;

        /// <summary>Entries the table's shards have room for together.</summary>
        public int Capacity
        {
            get
            {
                if (_shards is null) return 0;
                int n = 0;
                foreach (var d in _shards) n += d.EnsureCapacity(0);
                return n;
            }
        }

        /// <summary>Contact objects made so far: in the table or back in the pool.</summary>
        public int Made => Count + (_pool?.Count ?? 0);

        /// <summary>Touching pairs now in the table.</summary>
        public int Count
        {
            get
            {
                if (_shards is null) return 0;
                int n = 0;
                foreach (var d in _shards) n += d.Count;
                return n;
            }
        }

        /// <summary>Sizes the table and the pool for <paramref name="solidBodies"/> solid bodies; nothing when the room
        /// is already there.</summary>
        public void MakeRoomForBodies(int solidBodies)
        {
            int pairs = solidBodies * PairsPerBody;
            if (pairs > _roomFor) MakeRoom(pairs + pairs / 4);
        }

        /// <summary>Grows the table before a shard can fill up within the next step (a quarter of its room left).</summary>
        public void KeepAhead()
        {
            if (_shards is null) return;
            foreach (var d in _shards)
            {
                if (d.Count * 4 > d.EnsureCapacity(0) * 3)
                {
                    MakeRoom(Math.Max(Count * 2, _roomFor * 2));
                    return;
                }
            }
        }

        private void MakeRoom(int pairs)
        {
            if (_shards is null || _pool is null) return;
            _roomFor = pairs;
            // Keys spread unevenly over the shards: each gets room for half as much again as its even share.
            int perShard = pairs / _shards.Length * 3 / 2 + 16;
            foreach (var d in _shards) d.EnsureCapacity(perShard);
            // Every pair ever live at once is either in the table or back in the pool.
            _pool.EnsureCapacity(pairs);
            for (int n = Count + _pool.Count; n < pairs; n++) _pool.Push(new Arbiter());
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodePointer")]
    private static extern ref int NodePointer(DynamicTree tree);

    /// <summary>
    /// Room made ahead in the stack on which Jitter2's broad-phase tree keeps the nodes it has freed. It grows whenever
    /// more nodes are free at once than ever before, which is when a fight's units fall (a collider going off frees its
    /// leaf and the branch above it), in frames that make nothing. It can never hold more than the tree has made, so it
    /// is given room for all of them whenever the tree makes more than before: when a shape joins.
    /// </summary>
    internal sealed class TreeRoom
    {
        private readonly DynamicTree _tree;
        private readonly Stack<int>? _free;
        private int _roomFor;

        public TreeRoom(DynamicTree tree)
        {
            _tree = tree;
            try
            {
                _free = FreeNodes(tree);
                _ = NodePointer(tree);
            }
            catch (MissingFieldException)
            {
                _free = null;
            }
        }

        /// <summary>Nodes the tree has made so far (for tests and diagnostics).</summary>
        public int NodesMade => _free is null ? 0 : NodePointer(_tree) + 1;

        /// <summary>Gives the stack room for every node the tree has made; a comparison when it made none since.</summary>
        public void Keep()
        {
            if (_free is null) return;
            int made = NodePointer(_tree) + 1;
            if (made <= _roomFor) return;
            // A quarter more, so that a level filling up does not grow it shape by shape.
            _roomFor = made + made / 4;
            _free.EnsureCapacity(_roomFor);
        }
    }

    /// <summary>
    /// Room made ahead in Jitter2's islands (the groups of bodies that touch, directly or through others). An island
    /// keeps its bodies in a set and islands come from a pool; inside a step, as a fight's groups merge and split, a set
    /// grows whenever its island takes in more bodies than it ever held, and an island is made whenever the pool is
    /// empty. Each island is given room for a fight's group (<see cref="BodiesPerIsland"/>) and the pool an island for
    /// every body (a world never has more islands than bodies), made when the world's body count reaches a new high,
    /// in a frame that makes bodies anyway. Only capacities and spare islands change, never which bodies an island holds.
    /// </summary>
    internal sealed class IslandRoom
    {
        /// <summary>Bodies an island has room for from the start: a group of a hundred fighting soldiers reaches
        /// about fifty.</summary>
        public const int BodiesPerIsland = 64;

        private readonly Jitter2.World _world;
        private readonly Stack<Island>? _pool;
        private int _roomFor;

        public IslandRoom(Jitter2.World world)
        {
            _world = world;
            try
            {
                _pool = IslandPool(world);
                IslandBodies(new Island());
            }
            catch (MissingFieldException)
            {
                _pool = null;
            }
        }

        // Where Jitter2 keeps, per thread, the bodies it walks when it looks whether an island has come apart; each grows
        // whenever a walk goes further than any before. Filled on the stepping thread, which is where islands split.
        private static readonly FieldInfo?[] SplitSearch = FindSplitSearch();

        private static FieldInfo?[] FindSplitSearch()
        {
            var helper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");
            const BindingFlags flags = BindingFlags.Static | BindingFlags.NonPublic;
            return
            [
                helper?.GetField("leftSearchQueue", flags), helper?.GetField("rightSearchQueue", flags),
                helper?.GetField("visitedBodiesLeft", flags), helper?.GetField("visitedBodiesRight", flags),
            ];
        }

        private static void MakeRoomToSplit(int bodies)
        {
            foreach (var f in SplitSearch)
            {
                if (f is null) continue;
                if (f.FieldType == typeof(Queue<RigidBody>))
                {
                    if (f.GetValue(null) is Queue<RigidBody> q) q.EnsureCapacity(bodies);
                    else f.SetValue(null, new Queue<RigidBody>(bodies));
                }
                else if (f.FieldType == typeof(List<RigidBody>))
                {
                    if (f.GetValue(null) is List<RigidBody> l) l.EnsureCapacity(bodies);
                    else f.SetValue(null, new List<RigidBody>(bodies));
                }
            }
        }

        /// <summary>Islands made so far: live or back in the pool (for tests and diagnostics).</summary>
        public int Made => _world.Islands.Count + (_pool?.Count ?? 0);

        /// <summary>Gives every island room and fills the pool when the world holds more bodies than ever before.</summary>
        public void MakeRoomForBodies()
        {
            int bodies = _world.RigidBodies.Count;
            if (_pool is null || bodies <= _roomFor) return;
            _roomFor = bodies + bodies / 4;
            foreach (var island in _world.Islands) IslandBodies(island).EnsureCapacity(BodiesPerIsland);
            foreach (var island in _pool) IslandBodies(island).EnsureCapacity(BodiesPerIsland);
            MakeRoomToSplit(_roomFor);
            _pool.EnsureCapacity(_roomFor);
            for (int n = Made; n < _roomFor; n++)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(BodiesPerIsland);
                _pool.Push(island);
            }
        }
    }
}
