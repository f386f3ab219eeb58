using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Flow;

/// <summary>The pause menu's Quit: the game ends after this frame (the window closes; a headless run stops). The record
/// was last saved on the way into the level.</summary>
public class QuitGame : Component
{
    public void quit() => World.Quit();
}
