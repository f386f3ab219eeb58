using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Units;

/// <summary>Sends allied soldiers into the level at <see cref="allySpawn"/>: <see cref="startAllies"/> of them on the
/// first frame, free, and one more for <see cref="cost"/> gold (100) each time <see cref="spawnThis"/> is called, while
/// the player record holds that much. Every ally counts on the controller's ally counter.</summary>
public class AllySpawner : Component
{
    public const int AllyCost = 100;

    public Template? spawnTemplate;
    public SceneObject? allySpawn;
    public int cost;
    public GameController? gameController;

    /// <summary>Allies sent for nothing when the level starts.</summary>
    public int startAllies;

    protected override void OnFirstFrame()
    {
        cost = AllyCost;
        gameController = GameController.Of(World);
        for (int i = 0; i < startAllies; i++) Send(i);
    }

    /// <summary>Buys one ally: false (nothing taken) without a template, a spawn point, a controller or enough gold.</summary>
    public bool spawnThis()
    {
        var controller = gameController.Live();
        if (controller is null || spawnTemplate is null || !allySpawn.Exists()) return false;
        if ((controller.playerData?.money ?? 0) < cost) return false;
        controller.subGold(cost);
        return Send(0);
    }

    // Allies stand side by side across the spawn point, so that those sent together do not start inside each other.
    private bool Send(int slot)
    {
        var at = allySpawn.Live();
        if (at is null || spawnTemplate is null) return false;
        var offset = at.Transform.Right * ((slot % 2 == 0 ? 1f : -1f) * 1.2f * ((slot + 1) / 2));
        World.Instantiate(spawnTemplate, at.Transform.Position + offset, at.Transform.Rotation);
        var controller = gameController.Live();
        if (controller is not null) controller.spawnedAllies++;
        return true;
    }
}
