using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Units;

/// <summary>Holds what buying an ally would use: the ally, where it would stand, its price of 100 gold and the
/// controller that keeps the gold. <see cref="spawnThis"/> does nothing yet.</summary>
public class AllySpawner : Component
{
    public const int AllyCost = 100;

    public Template? spawnTemplate;
    public SceneObject? allySpawn;
    public int cost;
    public GameController? gameController;

    protected override void OnFirstFrame()
    {
        cost = AllyCost;
        gameController = GameController.Of(World);
    }

    /// <summary>Bound to a buy button in scenes; buying allies is not part of the game yet.</summary>
    public void spawnThis()
    {
    }
}
