using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Animation;

/// <summary>
/// The animation players of one world. When the world may use several threads
/// (<see cref="World.SimulationThreads"/>), the first player's late hook of a frame samples every enabled player's pose
/// for that frame at once, spread over the threads; each player then sets its bones from its own sample in its turn,
/// so the bones change in the same order, and to the same values, as on one thread. A player whose state changed in
/// between samples again itself.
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

    // Below this many players a frame's sampling is not worth waking other threads for.
    private const int MinPlayersPerRange = 64;

    public void Add(AnimationPlayer player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    public void Remove(AnimationPlayer player) => _players.Remove(player);

    /// <summary>Samples every player's pose for this frame, once per frame, when it pays to spread the work.</summary>
    public void SampleAhead()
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

    void IRangeWork.Run(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var p = _batch[i];
            if (p.IsActiveAndEnabled) p.SampleAhead(_now);
        }
    }
}
