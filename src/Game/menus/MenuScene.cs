using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// One screen of the main menu, on a direct child of the <see cref="MainMenuController"/>'s object. Its buttons switch
/// to other screens through the controller, which shows one screen at a time.
/// </summary>
public class MenuScene : Component
{
    public MainMenuController? controller;

    /// <summary>Shows <paramref name="menuScene"/> in place of this screen (bound to buttons with a screen argument).</summary>
    public void SwitchMenuSceneTo(MenuScene? menuScene) => controller.Live()?.SetActiveScene(menuScene);
}
