using System.Globalization;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Flow;

/// <summary>The in-level HUD: keeps the gold label at "$" and the record's gold total. The other labels are scene data.</summary>
public class StatsDisplay : Component
{
    public Label? hp;
    public Label? EnemyHP;
    public Label? enemiesLeft;
    public Label? playerDamage;
    public Label? playerArmor;
    public SceneObject? player;

    /// <summary>The controller's object; looked up by its name on the first frame when not set.</summary>
    public SceneObject? gameController;
    public Label? gold;
    public Label? units;

    private int? _shownMoney;
    private Label? _shownOn;

    protected override void OnFirstFrame()
    {
        if (gameController is null) gameController = World.Find(GameController.ObjectName);
    }

    protected override void OnFrame()
    {
        if (!player.Exists() || !gameController.Exists() || !gold.Exists()) return;
        var record = gameController!.GetComponent<GameController>()?.playerData;
        if (record is null) return;
        // Rebuild the text only when the total changes: no string per frame.
        if (_shownMoney == record.money && _shownOn == gold) return;
        gold!.text = "$" + record.money.ToString(CultureInfo.InvariantCulture);
        _shownMoney = record.money;
        _shownOn = gold;
    }
}
