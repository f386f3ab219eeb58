using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Menus;

/// <summary>The buy screen: nothing of its own beyond the way back to the start screen.</summary>
public class BuyMenuScene : MenuScene
{
    public void SetMainMenuScene()
    {
        if (controller.Exists()) controller.SetActiveScene(controller.StartingMenuScene);
    }
}
