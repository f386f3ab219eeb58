using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Animation;

/// <summary>
/// Plays a character's animation states by name. Each state is a clip of keyframes applied to the child transforms
/// named by its bones (found at any depth below the player's object, or by a path "a/b"); a bone that is not there is
/// passed over. Playing the state that is already current does not restart it; an unknown state name logs one line
/// (once per name) and changes nothing. States run on game time: they stand still while the time scale is 0.
/// The pose is applied after the frame's per-frame hooks and before its late hooks (see <see cref="AnimationWorld"/>),
/// so it shows what game code played in that frame, and late hooks see it.
/// A player with no states at all only keeps track of the state names it is asked for.
/// </summary>
public class AnimationPlayer : Component
{
    /// <summary>The name of the rig's avatar, read by the appearance code to tell foot soldiers from riders.</summary>
    public string avatarName = "";

    /// <summary>The states, by name.</summary>
    public List<AnimationState> states = new();

    /// <summary>Played on the first frame when set and nothing was played before.</summary>
    public string defaultState = "";

    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    // Each clip's bones with their keys and the keys found last frame, side by side in track order (a bone not in the
    // rig left null), so a frame's pose walks one array and searches no keys while the clip plays on.
    private Dictionary<AnimationClip, BoundTrack[]> _bones = new(0);
    private AnimationClip? _posedClip;
    private BoundTrack[] _bound = [];

    private struct BoundTrack
    {
        public Transform? Bone;
        public (float Time, Quaternion Value)[]? Rotations;
        public (float Time, Vector3 Value)[]? Positions;
        public int RotationKey, PositionKey;
    }
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private AnimationState? _current;
    private AnimationWorld? _animation;

    private bool? _sharesRig;

    // Shared by the players posed on one thread; each thread has its own.
    [ThreadStatic] private static List<(AnimationClip Clip, BoundTrack[] Found, int Left)>? _pending;

    /// <summary>The current state of the first (and only) layer, or null before anything is played.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Game time at which the current state started.</summary>
    public float StateStartTime { get; private set; }

    /// <summary>Seconds into the current state's clip (wrapped when it loops, held at its length when not).</summary>
    public float StateTime => ClipTime(_current, World.Time - StateStartTime);

    /// <summary>True while the current state moves: a looping state, or a held one not yet at its end.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_current?.clip is not { } clip) return false;
            return _current.Loops || (World.Time - StateStartTime) * Rate(_current) < clip.Length;
        }
    }

    public bool HasState(string name) => FindState(name) is not null;

    /// <summary>Adds or replaces a state (for code that builds a player without scene data).</summary>
    public AnimationState AddState(string name, AnimationClip? clip, bool? loop = null)
    {
        var existing = FindState(name);
        if (existing is not null) states.Remove(existing);
        var state = new AnimationState { name = name, clip = clip, loop = loop };
        states.Add(state);
        if (CurrentState == name) _current = state;
        return state;
    }

    /// <summary>Plays <paramref name="state"/> from its start, unless it is already the current state.</summary>
    public void Play(string state)
    {
        if (state == CurrentState) return;
        var found = FindState(state);
        // A player with no states at all (a rig without clips) only keeps track of the names it is asked for.
        if (found is null && states.Count > 0)
        {
            if (_reportedUnknown.Add(state ?? "")) Log.Info($"animation state '{state}' not found on '{Name}'");
            return;
        }
        CurrentState = state;
        _current = found;
        StateStartTime = World.Time;
        ApplyPose(World.Time);
    }

    protected override void OnFirstFrame()
    {
        if (CurrentState is null && defaultState.Length > 0) Play(defaultState);
    }

    protected override void OnEnabled() => (_animation ??= AnimationWorld.Of(World)).Add(this);

    protected override void OnDisabled() => _animation?.Remove(this);

    protected override void OnDestroyed() => _animation?.Remove(this);


    private AnimationState? FindState(string? name)
    {
        if (name is null) return null;
        foreach (var s in states)
            if (s is not null && s.name == name) return s;
        return null;
    }

    private float Rate(AnimationState s) => MathF.Max(0f, s.speed * speed);

    private float ClipTime(AnimationState? s, float elapsed)
    {
        if (s?.clip is not { } clip) return 0f;
        float t = MathF.Max(0f, elapsed) * Rate(s);
        if (clip.Length <= 0f) return 0f;
        if (s.Loops) return t % clip.Length;
        return MathF.Min(t, clip.Length);
    }

    /// <summary>Whether another player animates this rig or part of it (then the order of posing matters).</summary>
    internal bool SharesRig => _sharesRig ??= FindsOtherPlayer();

    /// <summary>Poses the rig for <paramref name="now"/>, once a frame, perhaps on another thread: it touches only this
    /// player's own bones and bone cache (see <see cref="AnimationWorld"/>).</summary>
    internal void Pose(float now) => ApplyPose(now);

    private bool FindsOtherPlayer()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.Object.GetComponent<AnimationPlayer>() is not null) return true;
        return HasPlayerBelow(Transform);
    }

    private static bool HasPlayerBelow(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Object.GetComponent<AnimationPlayer>() is not null || HasPlayerBelow(child)) return true;
        }
        return false;
    }

    private void ApplyPose(float now)
    {
        var state = _current;
        if (state?.clip is not { } clip) return;
        float time = ClipTime(state, now - StateStartTime);
        if (!ReferenceEquals(clip, _posedClip))
        {
            _bound = Bones(clip);
            _posedClip = clip;
        }
        var bound = _bound;
        bool changed = false;
        for (int i = 0; i < bound.Length; i++)
        {
            ref var b = ref bound[i];
            var bone = b.Bone;
            if (bone is null) continue;
            if (bone.Object.IsRemoved)
            {
                // The rig changed: look the bones up again next time.
                _bones.Remove(clip);
                _posedClip = null;
                continue;
            }
            // A bone already in its pose (a held end pose, a still key) is left as it is, so that nothing downstream
            // sees it change. A rotation is compared as the transform stores it, normalized.
            var rotations = b.Rotations;
            var positions = b.Positions;
            var r = rotations is null ? default : Quaternion.Normalize(BoneTrack.SampleRotation(rotations, time, ref b.RotationKey));
            var p = positions is null ? default : BoneTrack.SamplePosition(positions, time, ref b.PositionKey);
            changed |= bone.SetPose(rotations is not null, r, positions is not null, p);
        }
        if (changed) World.TransformChanges++;
    }

    private BoundTrack[] Bones(AnimationClip clip)
    {
        if (_bones.TryGetValue(clip, out var found)) return found;
        // One walk of the rig finds the bones of every state's clip not found yet, so a later first pose (a death)
        // costs only its bones' poses. Each bone is the first in depth-first order, as Transform.FindDeep finds it.
        if (_bones.Count == 0) _bones = new Dictionary<AnimationClip, BoundTrack[]>(states.Count + 1);
        var pending = _pending ??= new List<(AnimationClip Clip, BoundTrack[] Found, int Left)>();
        pending.Clear();
        AddPending(pending, clip);
        foreach (var s in states)
            if (s?.clip is { } other) AddPending(pending, other);
        FindBones(Transform, pending);
        foreach (var (c, bones, _) in pending)
        {
            var tracks = c.Tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                var track = tracks[i];
                if (track.Bone.Contains('/')) bones[i].Bone = Transform.Find(track.Bone);
                bones[i].Rotations = track.RotationKeys.Length > 0 ? track.RotationKeys : null;
                bones[i].Positions = track.PositionKeys.Length > 0 ? track.PositionKeys : null;
            }
            _bones[c] = bones;
        }
        pending.Clear();
        return _bones[clip];
    }

    private void AddPending(List<(AnimationClip Clip, BoundTrack[] Found, int Left)> pending, AnimationClip clip)
    {
        if (_bones.ContainsKey(clip)) return;
        foreach (var p in pending)
            if (ReferenceEquals(p.Clip, clip)) return;
        pending.Add((clip, new BoundTrack[clip.Tracks.Count], clip.TracksByBoneName.Count));
    }

    private static void FindBones(Transform parent, List<(AnimationClip Clip, BoundTrack[] Found, int Left)> pending)
    {
        for (int c = 0; c < parent.ChildCount; c++)
        {
            var child = parent.GetChild(c);
            if (!child.Object.IsRemoved)
            {
                var name = child.Object.Name;
                for (int k = 0; k < pending.Count; k++)
                {
                    var (clip, found, left) = pending[k];
                    if (left == 0 || !clip.TracksByBoneName.TryGetValue(name, out var indices) || found[indices[0]].Bone is not null) continue;
                    foreach (int i in indices) found[i].Bone = child;
                    pending[k] = (clip, found, left - 1);
                }
            }
            FindBones(child, pending);
        }
    }
}
