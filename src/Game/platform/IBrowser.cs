namespace Ravelmoor.Game.Platform;

/// <summary>Opens a web address in the player's browser.</summary>
public interface IBrowser
{
    /// <summary>Opens <paramref name="address"/>; false (with a log line) when it is refused or cannot be opened.</summary>
    bool Open(string? address);
}
