using System.Globalization;
using System.Text;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Items;

namespace Ravelmoor.Game.Menus;

/// <summary>A panel with an item's name, its kind and one line per stat; shown where the scene places it.</summary>
public class ItemTooltip : Component
{
    public Label? ItemNameText;
    public Label? ItemSlotText;
    public Label? ItemStatsText;

    // One buffer for every tooltip shown.
    private readonly StringBuilder sb = new();

    protected override void OnFirstFrame() => HideTooltip();

    public void ShowTooltip(ItemIDEnum itemID)
    {
        var item = ItemDatabase.GetItemByID(itemID);
        if (item is null) return;
        if (ItemNameText.Exists()) ItemNameText.text = item.name ?? "";
        if (ItemSlotText.Exists()) ItemSlotText.text = item.type.ToString();
        sb.Clear();
        var stats = item.MyStats;
        foreach (var kind in stats.GetKeys()) AddStat(stats.GetStat(kind), kind.ToString());
        if (ItemStatsText.Exists()) ItemStatsText.text = sb.ToString();
        Object.SetActive(true);
    }

    public void HideTooltip() => Object.SetActive(false);

    /// <summary>Appends "name value\n".</summary>
    public void AddStat(int value, string statName) =>
        sb.Append(statName).Append(' ').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
}
