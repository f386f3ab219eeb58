using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// Loads a scene by its exact name: the operation for scene buttons that go somewhere fixed ("back to the menu"),
/// bound with the scene's name as the argument. Nothing is saved on the way. A name that is not in the build list is
/// refused with a log line and the current scene stays.
/// </summary>
public class SceneChanger : Component
{
    public void LoadScene(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || World.BuildList.IndexOf(sceneName) < 0)
        {
            Log.Error($"scene '{sceneName}' is not in the build list; staying in '{World.ActiveScene.Name}'");
            return;
        }
        World.LoadScene(sceneName);
    }
}
