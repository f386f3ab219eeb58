using System.Text;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Items;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// Lists the catalogue's items of some kinds in a label, one line per item with its bonuses, for browsing only (the buy
/// screen sells nothing). Empty items, entries without a name and repeated names are left out.
/// </summary>
public class CatalogueList : Component
{
    public Label? text;
    public ItemTypeEnum[] kinds = [];

    protected override void OnCreated()
    {
        if (!text.Exists()) return;
        var sb = new StringBuilder();
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kind in kinds)
            foreach (var item in ItemDatabase.Instance.GetItes(kind))
            {
                if (ItemDatabase.IsAnEmptyItem(item) || string.IsNullOrWhiteSpace(item.name) || !named.Add(item.name)) continue;
                sb.Append(item.name.Trim());
                var stats = item.MyStats;
                foreach (var stat in stats.GetKeys()) sb.Append("   ").Append(stat).Append(" +").Append(stats.GetStat(stat));
                sb.Append('\n');
            }
        text.text = sb.ToString().TrimEnd('\n');
    }
}
