using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Items;

/// <summary>
/// What a unit's equipment gives its combat fields: summed damage and armour, the reach in world units (ranges are
/// kept in hundredths), and the attack animation. The unit behaviour copies these in its addStats; health, attack
/// speed and move speed stay the unit's own.
/// </summary>
public readonly record struct UnitCombatStats(int Damage, int Armor, float Range, string Attack)
{
    public static UnitCombatStats From(UnitModel model)
    {
        var sum = model.GetSumOfStats();
        return new UnitCombatStats(
            sum.GetStat(StatsEnum.Damage),
            sum.GetStat(StatsEnum.Armor),
            sum.GetStat(StatsEnum.Range) / 100f,
            model.currentWeaponAnim());
    }

    /// <summary>The values for the <see cref="UnitModel"/> on <paramref name="unit"/>; null when it carries none.</summary>
    public static UnitCombatStats? Of(SceneObject? unit) =>
        unit.Live()?.GetComponent<UnitModel>() is { } model ? From(model) : null;
}
