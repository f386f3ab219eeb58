using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Animation;

/// <summary>
/// Plays a character's animation states by name. Playing the state that is already current does not restart it.
/// </summary>
public class AnimationPlayer : Component
{
    /// <summary>The name of the rig's avatar, read by the appearance code to tell foot soldiers from riders.</summary>
    public string avatarName = "";

    /// <summary>The current state of the first layer, or null before anything is played.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Game time at which the current state started.</summary>
    public float StateStartTime { get; private set; }

    public void Play(string state)
    {
        if (state == CurrentState) return;
        CurrentState = state;
        StateStartTime = World.Time;
    }
}
