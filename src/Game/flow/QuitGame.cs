using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Flow;

/// <summary>The pause menu's Quit: the window closes after this frame (the record was saved when the level began).</summary>
public class QuitGame : Component
{
    public void quit()
    {
        Log.Info("quit");
        WindowSettings.Of(World).Quit();
    }
}
