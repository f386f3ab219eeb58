using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// Shows exactly one screen of the main menu: the screens are the direct children of this object that carry a
/// <see cref="MenuScene"/>; other children keep their state. The menu opens on the start screen whatever the scene
/// saved as shown.
/// </summary>
public class MainMenuController : Component
{
    /// <summary>The soldier shown in the menu.</summary>
    public SceneObject? player;

    public MenuScene? StartingMenuScene;

    protected override void OnFirstFrame()
    {
        // A level left from its pause screen stopped game time; the menu runs in real time.
        World.TimeScale = 1f;
        SetActiveScene(StartingMenuScene);
    }

    /// <summary>Shows <paramref name="scene"/> and hides every other screen; a screen that is not a direct child is left as it is.</summary>
    public void SetActiveScene(MenuScene? scene)
    {
        var children = Transform.Children.ToArray(); // showing a screen runs its hooks, which may change the children
        foreach (var child in children)
        {
            var obj = child.Object;
            if (!obj.Exists()) continue;
            var screen = obj.GetComponent<MenuScene>();
            if (screen is null) continue;
            obj.SetActive(scene.Exists() && ReferenceEquals(screen, scene));
        }
    }

    public void ShowStartingScene() => SetActiveScene(StartingMenuScene);
}
