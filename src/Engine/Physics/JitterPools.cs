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
}
