using Ravelmoor.Engine.Input;

namespace Ravelmoor.Game.Settings;

/// <summary>
/// The game's own actions beside the engine's four movement actions, with their default keys and pad buttons: the
/// bottom face button fires the special power, the left one interacts, the top one buys an ally, Start pauses.
/// </summary>
public static class GameActions
{
    public const string Power = "special power";
    public const string Interact = "interact";
    public const string Pause = "pause";

    /// <summary>The market's ALLY button.</summary>
    public const string BuyAlly = "buy ally";

    /// <summary>Adds the game's actions to a set of bindings (idempotent).</summary>
    public static void Define(KeyBindings bindings)
    {
        bindings.Define(Power, "space", PadButton.South);
        bindings.Define(Interact, "e", PadButton.West);
        bindings.Define(Pause, "escape", PadButton.Start);
        bindings.Define(BuyAlly, "q", PadButton.North);
    }

    /// <summary>How an action reads on the settings screen.</summary>
    public static string Caption(string action) => action switch
    {
        KeyBindings.MoveUp => "Move up",
        KeyBindings.MoveDown => "Move down",
        KeyBindings.MoveLeft => "Move left",
        KeyBindings.MoveRight => "Move right",
        Power => "Special power",
        Interact => "Interact",
        Pause => "Pause",
        BuyAlly => "Buy an ally",
        _ => action,
    };
}
