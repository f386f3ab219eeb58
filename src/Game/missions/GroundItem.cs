using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Missions;

/// <summary>
/// A collectable on the ground: when the player's unit walks into its trigger it tells every listener of the
/// class-wide <see cref="pickedup"/> event, in the order they were added, and disappears. Other bodies leave it be.
/// </summary>
public class GroundItem : Component
{
    private static readonly object Gate = new();
    private static Action? _pickedup;

    /// <summary>Shared by every collectable of every scene. Worlds may run on several threads (tests), so the list is
    /// changed under a lock and raised from a snapshot.</summary>
    public static event Action pickedup
    {
        add { lock (Gate) _pickedup += value; }
        remove { lock (Gate) _pickedup -= value; }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag(AI_Behavior.PlayerTag)) return;
        Action? listeners;
        lock (Gate) listeners = _pickedup;
        listeners?.Invoke();
        World.Destroy(Object);
    }
}
