using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Menus;

/// <summary>The inventory screen; its widgets are the inventory grid, the equipment panel and the stat panel.</summary>
public class InventoryMenuScene : MenuScene
{
    public void SetMainMenuScene()
    {
        if (controller.Exists()) controller.SetActiveScene(controller.StartingMenuScene);
    }
}
