using System.Globalization;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// The result screen: each time it becomes active it counts the enemies killed, shows one star picture by the share
/// killed, the gold total and the level's number. The game controller then switches it to game-over or next-level mode.
/// Stars are only ever shown by the refresh; only <see cref="gameOver"/> hides them.
/// </summary>
public class UIController : Component
{
    public GameController? gamecontroller;
    public SceneObject? gameoverButton;
    public SceneObject? nextLevelButton;
    public Label? enemiesCount;
    public Label? enemiesPercent;
    public Label? gold;
    public Label? currentLevel;

    /// <summary>Says what lost the level (the controller's <see cref="GameController.lossCause"/>), in game-over mode.</summary>
    public Label? defeatCause;

    /// <summary>Held; its state is scene data.</summary>
    public SceneObject? star0;
    public SceneObject? star1;
    public SceneObject? star2;
    public SceneObject? star3;

    protected override void OnCreated() => gamecontroller = GameController.Of(World);

    protected override void OnEnabled() => Refresh();

    protected override void OnFirstFrame() => gamecontroller = GameController.Of(World);

    /// <summary>Game-over mode: no star, the game-over button.</summary>
    public void gameOver()
    {
        SetActive(star1, false);
        SetActive(star2, false);
        SetActive(star3, false);
        SetActive(gameoverButton, true);
        SetActive(nextLevelButton, false);
        SetText(defeatCause, gamecontroller.Live()?.lossCause ?? "");
    }

    /// <summary>Next-level mode: the next-level button; the star chosen by the refresh stays.</summary>
    public void nextLevel()
    {
        SetActive(gameoverButton, false);
        SetActive(nextLevelButton, true);
    }

    private void Refresh()
    {
        var controller = gamecontroller.Live();
        if (controller is null) return;
        var inv = CultureInfo.InvariantCulture;
        // Kills are the enemies that fell here; the total, those at the start and those spawned since. Counting the
        // living instead would make spawned enemies negative kills and an enemy that touched the soldier a kill.
        int kills = controller.enemiesKilled;
        int total = controller.totalEnemies + controller.enemiesArrived;
        int left = total - kills;
        SetText(enemiesCount, kills.ToString(inv) + " / " + total.ToString(inv));

        int percent = 0;
        if (total == 0)
        {
            Log.Info("div by 0 - prob debugging");
        }
        else
        {
            int remaining = left * 100 / total;
            percent = 100 - remaining;
            if (percent >= 25 && percent < 50) SetActive(star1, true);
            else if (percent >= 50 && percent < 90) SetActive(star2, true);
            else if (percent >= 90) SetActive(star3, true);
            SetText(currentLevel, "level" + (World.ActiveScene.BuildIndex + 1).ToString(inv));
        }
        SetText(enemiesPercent, percent.ToString(inv));
        if (controller.playerData is { } record) SetText(gold, record.money.ToString(inv));
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.Exists()) obj!.SetActive(active);
    }

    private static void SetText(Label? label, string text)
    {
        if (label.Exists()) label!.text = text;
    }
}
