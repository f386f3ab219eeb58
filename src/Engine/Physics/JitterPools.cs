using System.Reflection;
using System.Runtime.CompilerServices;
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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(Jitter2.World world);

    /// <summary>The tables of Jitter2's contact table (one per shard), or null when this version keeps them otherwise.</summary>
    internal static Dictionary<ArbiterKey, Arbiter>[]? ArbiterShards(Jitter2.World world)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var table = typeof(Jitter2.World).GetField("arbiters", flags)?.GetValue(world);
        return table?.GetType().GetField("dictionaries", flags)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[];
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
}
