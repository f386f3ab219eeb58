/*
 * Writes snapshots of the running match to a JSON file that another process can poll. The
 * constructor registers the object with the world, which then calls Run in the late phase of a
 * frame; Run writes on each 30th frame, and Dispose adds the final snapshot. Dispose must
 * therefore come while the world is still usable, which Program ensures by declaring the report
 * after the world.
 */
using System.Text.Json;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Units;

namespace Ravelmoor;

/// <summary>
/// --state-out: the state of the game twice a second and at exit, as JSON, for scripted runs to check a match from
/// outside the process (scene, connection, the units with their hit points and positions, the result screen).
/// The file is replaced whole each time, never read half-written.
/// </summary>
internal sealed class MatchReport : IWorldModule, IDisposable
{
    private readonly World _world;
    private readonly string _path;

    public MatchReport(World world, string path)
    {
        _world = world;
        // Resolved once, so a later change of the working directory does not move the file.
        _path = Path.GetFullPath(path);
        world.AddModule(this);
    }

    FramePhase IWorldModule.Phases => FramePhase.Late;

    void IWorldModule.Run(FramePhase phase, float dt)
    {
        if (!_done && _world.FrameCount % 30 == 0) Write();
    }

    private bool _done;

    public void Dispose()
    {
        if (_done) return;
        // Set before the last write, so neither a later Run nor a second Dispose writes again.
        _done = true;
        Write();
    }

    private void Write()
    {
        var client = GameServices.Of(_world).Online;
        var screen = GameController.Instance?.gameOver;
        var ui = screen?.GetComponent<UIController>();
        // The property names become the JSON keys, so renaming one changes the format for its
        // readers. In result, a missing or inactive screen gives "hidden", and the game-over
        // button is tested before the next-level one.
        var state = new
        {
            time = DateTime.UtcNow.ToString("O"),
            frame = _world.FrameCount,
            scene = _world.ActiveScene.Name,
            connected = client.IsConnected,
            room = client.CurrentRoom?.Name,
            actor = client.LocalPlayer.ActorNumber,
            master = client.IsMasterClient,
            recordsApplied = client.RecordsApplied,
            players = _world.CountWithTag(AI_Behavior.PlayerTag),
            result = screen is null || !screen.ActiveInHierarchy ? "hidden"
                : ui?.gameoverButton?.ActiveSelf == true ? "gameover"
                : ui?.nextLevelButton?.ActiveSelf == true ? "nextlevel" : "shown",
            units = _world.FindComponents<AI_Behavior>().Select(u => new
            {
                name = u.Object.Name,
                view = u.GetComponent<NetworkView>()?.viewID ?? 0,
                tag = u.Object.Tag,
                hp = u.hitPoints,
                synced = u.lastSerializeTime > 0f,
                x = u.Transform.Position.X,
                y = u.Transform.Position.Y,
                z = u.Transform.Position.Z,
            }).ToArray(),
        };
        try
        {
            // The temporary file sits beside the target, so the move is a rename in one directory
            // and replaces the old report in one step.
            var temp = _path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(state));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is logged and the run goes on; the next snapshot tries again.
            _world.Log.Error($"state report '{_path}' not written: {e.Message}");
        }
    }
}
