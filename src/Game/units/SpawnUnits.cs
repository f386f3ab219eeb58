using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Units;

/// <summary>
/// A periodic spawner: a copy of <see cref="spawnTemplate"/> at this object's position once <see cref="timeRemaining"/>
/// has run out, then one every 10 seconds of game time for as long as the level runs. It asks no spawn budget.
/// </summary>
public class SpawnUnits : Component
{
    /// <summary>The period after the first spawn, seconds (<see cref="intervalTime"/> is not read).</summary>
    public const float Period = 10f;

    public Template? spawnTemplate;
    public GameController? gameController;
    public float start_time;
    public float intervalTime = 5f;
    public float spawnRate = 5f;

    /// <summary>Seconds left until the next spawn.</summary>
    public float timeRemaining = 10f;
    public SceneObject? player;

    protected override void OnFirstFrame()
    {
        gameController = GameController.Of(World);
        player = World.FindWithTag(AI_Behavior.PlayerTag);
        start_time = 0f;
    }

    protected override void OnFrame()
    {
        timeRemaining -= DeltaTime;
        if (timeRemaining > 0f) return;
        if (spawnTemplate is not null) World.Instantiate(spawnTemplate, Transform.Position, Quaternion.Identity);
        // The overshoot below 0 is dropped: the next spawn is a full period away.
        timeRemaining = Period;
    }
}
