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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);
}
