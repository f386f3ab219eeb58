using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Menus;

/// <summary>The menu's start screen: starts the game and leads to the buy and inventory screens.</summary>
public class StartMenuScene : MenuScene
{
    public MenuScene? buyMenuScene;
    public MenuScene? inventoryMenuScene;

    /// <summary>Loads the scene after the menu in build order (the one that sends the player on to the saved level).</summary>
    public void PlayGame() => World.LoadScene(World.ActiveScene.BuildIndex + 1);

    /// <summary>Ends the game (the quit button).</summary>
    public void QuitGame() => World.Quit();

    public void SetBuyScene() => controller.Live()?.SetActiveScene(buyMenuScene);

    public void SetInventoryScene() => controller.Live()?.SetActiveScene(inventoryMenuScene);
}
