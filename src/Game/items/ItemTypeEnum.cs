namespace Ravelmoor.Game.Items;

/// <summary>The slot an item occupies.</summary>
public enum ItemTypeEnum
{
    HeadArmor = 0,
    BodyArmor = 1,
    RightWeapon = 2,

    /// <summary>A shield or a bow.</summary>
    LeftWeapon = 3,

    /// <summary>Only the appearance code knows this one; no catalogue item has it.</summary>
    Backpack = 4,

    /// <summary>Carried by the empty placeholder item alone.</summary>
    Horse = 5,
}
