using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Animation;

/// <summary>A named state of an animation player: the clip it plays and how fast.</summary>
public sealed class AnimationState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
}

/// <summary>
/// Plays a character's animation states by name on the bones below its object (found by name). Playing the state
/// that is already current does not restart it; an unknown state logs one line and changes nothing. Looping clips
/// repeat, the others hold their last pose. Time is game time: at time scale 0 the pose stands still.
/// A player with no states at all only keeps track of the state names it is asked for (rigs without clips).
/// </summary>
public class AnimationPlayer : Component
{
    /// <summary>The name of the rig's avatar, read by the appearance code to tell foot soldiers from riders.</summary>
    public string avatarName = "";

    public List<AnimationState> states = new();

    /// <summary>Played on the first frame when nothing else has been played yet.</summary>
    public string defaultState = "";

    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> _rest = new();
    private (Transform Bone, BoneTrack Track)[] _bound = [];
    private AnimationState? _current;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>The current state of the first layer, or null before anything is played.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Game time at which the current state started.</summary>
    public float StateStartTime { get; private set; }

    /// <summary>Seconds into the current state's clip (wrapped for looping clips, held at the end otherwise).</summary>
    public float ClipTime
    {
        get
        {
            if (_current?.clip is not { } clip) return 0f;
            float t = (Time - StateStartTime) * _current.speed;
            return clip.Loop ? t % clip.Length : MathF.Min(t, clip.Length);
        }
    }

    public bool HasState(string state) => Find(state) is not null;

    public void Play(string state)
    {
        if (state == CurrentState) return;
        var found = Find(state);
        if (found is null && states.Count > 0)
        {
            // One line per missing name, not one per frame: units ask for their state every frame.
            if (_reported.Add(state)) Log.Warning($"animation state '{state}' not found on '{Object.Name}'");
            return;
        }
        CurrentState = state;
        StateStartTime = Time;
        Bind(found);
    }

    protected internal override void OnFirstFrame()
    {
        if (CurrentState is null && defaultState.Length > 0) Play(defaultState);
    }

    protected internal override void OnLateFrame()
    {
        if (_current?.clip is null) return;
        float t = ClipTime;
        foreach (var (bone, track) in _bound)
        {
            if (!bone.Exists()) continue;
            var rest = _rest[bone];
            if (track.Rotation.Length > 0) bone.LocalRotation = rest.Rotation * track.SampleRotation(t);
            if (track.Position.Length > 0) bone.LocalPosition = rest.Position + track.SamplePosition(t);
        }
    }

    private AnimationState? Find(string state)
    {
        foreach (var s in states)
            if (s.name == state) return s;
        return null;
    }

    private void Bind(AnimationState? state)
    {
        // Bones the old clip moved go back to rest, so that a pose never leaks into a clip that leaves the bone alone.
        foreach (var (bone, _) in _bound)
            if (bone.Exists() && _rest.TryGetValue(bone, out var rest)) { bone.LocalPosition = rest.Position; bone.LocalRotation = rest.Rotation; }
        _current = state;
        if (state?.clip is null) { _bound = []; return; }
        var list = new List<(Transform, BoneTrack)>(state.clip.Tracks.Count);
        foreach (var track in state.clip.Tracks)
        {
            var bone = Transform.FindDeep(track.Bone);
            if (bone is null) continue;
            if (!_rest.ContainsKey(bone)) _rest[bone] = (bone.LocalPosition, bone.LocalRotation);
            list.Add((bone, track));
        }
        _bound = list.ToArray();
    }
}
