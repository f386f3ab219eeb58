namespace Ravelmoor.Game.Items;

/// <summary>
/// Item identifiers. The first six values stand for an empty slot (see <see cref="ItemDatabase.IsAnEmptyItem(ItemIDEnum)"/>).
/// Scene data may give a number with no member: it names no item, and the catalogue answers it with none.
/// </summary>
[Ravelmoor.Engine.Scenes.SceneOpenEnum]
public enum ItemIDEnum
{
    Head_empty = 0,
    Body_empty = 1,
    shield_empty = 2,
    sword_empty = 3,
    NULL_LEFT_WEAPON = 4,
    ITEM_ZERO = 5,
    Head_01a = 6,
    Head_01b = 7,
    Head_01c = 8,
    Head_01d = 9,
    Head_01e = 10,
    Head_02a = 11,
    Head_02b = 12,
    Head_02c = 13,
    Head_02d = 14,
    Head_02e = 15,
    Head_02f = 16,
    Body_01a = 17,
    Body_06c = 18,
    shield_01 = 19,
    w_axe_A = 20,
    w_axe_B = 21,
    w_axe_C = 22,
    w_axe_D = 23,
    w_axe_E = 24,
    w_bardiche = 25,
    w_long_bow = 26,
}
