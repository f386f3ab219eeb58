using System.Globalization;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Items;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// A list of stat names and values: row i shows <c>statNames[i]</c>, named by <c>statPrefNames[i]</c> where that is
/// given, else by the stat's own name. The rows are the <see cref="StatsMainMenuDisplay"/>s under
/// <see cref="statsDisplayParentComponent"/>, in hierarchy order.
/// </summary>
public class StatsPanel : Component
{
    public StatsMainMenuDisplay[] statsDisplays = [];
    public StatsEnum[] statNames = [];
    public string[]? statPrefNames;
    public SceneObject? statsDisplayParentComponent;

    protected override void OnEdited()
    {
        if (statsDisplayParentComponent.Exists())
            statsDisplays = statsDisplayParentComponent.GetComponentsInChildren<StatsMainMenuDisplay>(includeInactive: true).ToArray();
        foreach (var row in statsDisplays)
            if (row.Exists() && row.NameText is null) row.FindTexts();
        SetStatsNames();
        SetStatsValues(new StatsModel());
    }

    /// <summary>Every row's value from <paramref name="stats"/>; a stat the block lacks reads 0.</summary>
    public void SetStatsValues(StatsModel? stats)
    {
        stats ??= new StatsModel();
        int n = Math.Min(statsDisplays.Length, statNames?.Length ?? 0);
        for (int i = 0; i < n; i++)
            if (statsDisplays[i].Live()?.ValueText is { } value)
                value.text = stats.GetStat(statNames![i]).ToString(CultureInfo.InvariantCulture);
    }

    public void SetStatsNames()
    {
        int n = Math.Min(statsDisplays.Length, statNames?.Length ?? 0);
        for (int i = 0; i < n; i++)
        {
            if (statsDisplays[i].Live()?.NameText is not { } name) continue;
            name.text = statPrefNames is not null && statPrefNames.Length > i ? statPrefNames[i] : statNames![i].ToString();
        }
    }
}
