using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Items;

/// <summary>Slot kind to the id of the item in it; scene data stores it as parallel key and value lists.</summary>
public sealed class ArmorDictionary : SerializableMap<ItemTypeEnum, ItemIDEnum>
{
    public ArmorDictionary() { }

    public ArmorDictionary(IEnumerable<KeyValuePair<ItemTypeEnum, ItemIDEnum>> other) : base(other) { }
}
