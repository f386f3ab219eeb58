namespace Ravelmoor.Game;

/// <summary>The tags the game's code looks objects up by; scene files write the same words.</summary>
public static class Tags
{
    /// <summary>The player's units.</summary>
    public const string Player = "player";

    /// <summary>The player's opponents; each pays gold when it falls.</summary>
    public const string Enemy = "enemy";

    /// <summary>The level's goal zone.</summary>
    public const string EndZone = "endZone";

    /// <summary>The level controller's object, GAMECONTROLLER.</summary>
    public const string GameController = "GameController";

    /// <summary>Pick-ups the collectables mission counts.</summary>
    public const string Collectable = "collectable";

    /// <summary>The advert holder, kept across scene loads.</summary>
    public const string Ads = "ads";
}
