using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Animation;

/// <summary>
/// The animation players of one world. Once a frame, after the per-frame hooks, routines and delayed calls and just
/// before the late hooks, every started, enabled player poses its rig for that frame, so late hooks (a mesh following
/// a bone) see this frame's pose whatever their order. When the world may use several threads
/// (<see cref="World.SimulationThreads"/>) the players are spread over them: a crowd's bones are far apart in memory,
/// and reaching them is most of the cost. Each player touches only its own bones, so the result is the same on any
/// number of threads; players whose rigs hold another player's bones are posed afterwards on the calling thread, in
/// the order they were enabled.
/// </summary>
internal sealed class AnimationWorld : IWorldModule, IRangeWork
{
    private readonly World _world;
    private readonly List<AnimationPlayer> _players = new();
    private readonly List<AnimationPlayer> _sharing = new();
    private AnimationPlayer[] _batch = [];
    private float _now;

    private AnimationWorld(World world)
    {
        _world = world;
        world.BeforeLateHooks += PoseAll;
    }

    public static AnimationWorld Of(World world) => world.GetOrAddModule(static w => new AnimationWorld(w));

    FramePhase IWorldModule.Phases => FramePhase.None;

    // Below this many players a frame's posing is not worth waking other threads for.
    private const int MinPlayersPerRange = 64;

    public void Add(AnimationPlayer player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    public void Remove(AnimationPlayer player) => _players.Remove(player);

    private void PoseAll()
    {
        int n = _players.Count;
        if (n == 0) return;
        if (_batch.Length < n) _batch = new AnimationPlayer[Math.Max(n, _batch.Length * 2)];
        _players.CopyTo(_batch);
        _now = _world.Time;
        _world.ForRanges(this, n, MinPlayersPerRange);
        for (int i = 0; i < n; i++)
            if (_batch[i].SharesRig && _batch[i].Started && _batch[i].IsActiveAndEnabled) _batch[i].Pose(_now);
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
            if (!p.SharesRig && p.Started && p.IsActiveAndEnabled) p.Pose(_now);
        }
    }
}
