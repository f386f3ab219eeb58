using System.Globalization;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// Shows, on the start screen, the player's gold and the level a start will resume at, as the save file holds them.
/// The save is only looked at, never written or repaired; a player with no save sees the new game's values.
/// Read again each time the screen is shown.
/// </summary>
public class MenuSaveInfo : Component
{
    public string savefilename = "/ravelmoor_Save1.dat";
    public Label? goldText;
    public Label? levelText;

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var record = SaveFiles.Peek(World, savefilename) ?? new PlayerData();
        if (goldText.Exists()) goldText.text = "$" + record.money.ToString(CultureInfo.InvariantCulture);
        if (levelText.Exists()) levelText.text = string.IsNullOrEmpty(record.levelName) ? GameController.FirstLevel : record.levelName;
    }
}
