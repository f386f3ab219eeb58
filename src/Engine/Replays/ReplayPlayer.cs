using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Replays;

/// <summary>
/// Plays a replay into a world set up from its start: before each frame it feeds that frame's recorded input and
/// gives the recorded frame time. Live input must not be fed meanwhile (the window does not read the devices).
/// </summary>
public sealed class ReplayPlayer : IFrameTap
{
    private readonly World _world;
    private readonly Replay _replay;
    private int _next;

    public ReplayPlayer(World world, Replay replay)
    {
        if (world.FrameTap is not null) throw new InvalidOperationException("the world is already recorded or replayed");
        _world = world;
        _replay = replay;
        world.FrameTap = this;
    }

    public int FramesPlayed => _next;
    public int FrameCount => _replay.Frames.Count;

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => _next >= _replay.Frames.Count;

    float IFrameTap.BeginFrame(float frameTime)
    {
        if (Finished) return frameTime;
        var frame = _replay.Frames[_next++];
        foreach (var e in frame.Input) _world.Input.Apply(e);
        if (Finished && _world.FrameTap == this) _world.FrameTap = null;
        return frame.FrameTime;
    }

    /// <summary>
    /// After the last frame: null when the world ended as it did when recorded, else what differs. A recording cut
    /// short has no digest to compare.
    /// </summary>
    public string? Difference()
    {
        if (!Finished) return $"only {_next} of {_replay.Frames.Count} frames were played";
        if (_replay.EndDigest is null) return null;
        var now = WorldDigest.Of(_world);
        return now == _replay.EndDigest ? null : $"the world ended as {now}, the recording as {_replay.EndDigest}";
    }
}
