using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Animation;

/// <summary>
/// The animation players of one world. When the world may use several threads
/// (<see cref="World.SimulationThreads"/>), the first player's late hook of a frame poses every started, enabled
/// player's rig for that frame at once, spread over the threads (a crowd's bones are far apart in memory, and reaching
/// them is most of the cost). Each player touches only its own bones, so the result is the same on any number of
/// threads; a player whose state changed after the batch poses itself again in its own turn. Game code reading bones
/// in its late hook sees this frame's pose, as it does on one thread, where each rig's player runs before the parts
/// that follow its bones.
/// </summary>
internal sealed class AnimationWorld : IWorldModule, IRangeWork
{
    private readonly World _world;
    private readonly List<AnimationPlayer> _players = new();
    private AnimationPlayer[] _batch = [];
    private long _sampledFrame = -1;
    private float _now;

    private AnimationWorld(World world) => _world = world;

    public static AnimationWorld Of(World world) => world.GetOrAddModule(static w => new AnimationWorld(w));

    FramePhase IWorldModule.Phases => FramePhase.None;

    // Below this many players a frame's posing is not worth waking other threads for.
    private const int MinPlayersPerRange = 64;

    public void Add(AnimationPlayer player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    public void Remove(AnimationPlayer player) => _players.Remove(player);

    /// <summary>Poses every player's rig for this frame, once per frame, when it pays to spread the work.</summary>
    public void PoseAhead()
    {
        if (_sampledFrame == _world.FrameCount) return;
        _sampledFrame = _world.FrameCount;
        int n = _players.Count;
        if (_world.SimulationThreads <= 1 || n < 2 * MinPlayersPerRange) return;
        if (_batch.Length < n) _batch = new AnimationPlayer[Math.Max(n, _batch.Length * 2)];
        _players.CopyTo(_batch);
        _now = _world.Time;
        _world.ForRanges(this, n, MinPlayersPerRange);
        Array.Clear(_batch, 0, n);
    }

    // Bones set on several threads all count up the world's transform-change counter without a lock. Increments may be
    // lost, but the counter still ends the batch above every value a transform was checked at before it, which is all
    // its readers (on the main thread, after the batch) need to see that something changed.
    void IRangeWork.Run(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var p = _batch[i];
            if (p.Started && p.IsActiveAndEnabled) p.PoseAhead(_now);
        }
    }
}
