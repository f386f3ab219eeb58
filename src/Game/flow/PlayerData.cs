namespace Ravelmoor.Game.Flow;

/// <summary>
/// The player's progress between levels and between runs: the record kept in the save files. Its fields, in this order,
/// are the members of the file's "PlayerData" class record (see <see cref="PlayerDataFormat"/>).
/// </summary>
public sealed class PlayerData
{
    public const string DefaultFactionName = "Default";
    public const string DefaultLevelName = "level0";

    public string? factionName = DefaultFactionName;

    /// <summary>The gold total; may go negative.</summary>
    public int money;
    public int level;
    public int experience;

    /// <summary>The level scene to resume at.</summary>
    public string? levelName = DefaultLevelName;

    /// <summary>Location values; the game never sets them, so its own records carry none.</summary>
    public int[]? location;

    public int Money
    {
        get => money;
        set => money = value;
    }

    public string? LevelName
    {
        get => levelName;
        set => levelName = value;
    }
}
