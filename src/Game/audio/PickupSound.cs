using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Audio;

/// <summary>
/// The sound of a pick-up taken: when the player's unit enters the trigger on the same object, <see cref="cue"/>
/// plays (the pick-up chime, or the bomb's blast). With <see cref="once"/> it plays the first time only (the bomb goes
/// off once; a jump pad throws again and chimes again).
/// </summary>
public class PickupSound : Component
{
    public string cue = GameSounds.Pickup;
    public bool once;

    private bool _played;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag(AI_Behavior.PlayerTag) || (once && _played)) return;
        _played = true;
        GameSounds.Play(World, cue);
    }
}
