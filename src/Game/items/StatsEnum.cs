namespace Ravelmoor.Game.Items;

/// <summary>The kinds of stat a stat block can hold. Member names are shown as text in stat lines.</summary>
public enum StatsEnum
{
    MaxHealthPoint = 0,
    Armor = 1,
    Damage = 2,
    AttackSpeed = 3,
    MoveSpeed = 4,

    /// <summary>Attack range in hundredths of a world unit.</summary>
    Range = 5,
}
