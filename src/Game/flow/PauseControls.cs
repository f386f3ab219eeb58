using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// Keeps the level's on-screen controls in step with the result screen, which serves as the pause screen too: the
/// play controls (joystick, pause and power buttons) show only while the result screen is hidden, and the resume
/// button only while the game is paused, so that a won or lost level cannot be resumed.
/// </summary>
public class PauseControls : Component
{
    public GameController? controller;

    /// <summary>The result screen (the controller's <c>gameOver</c> object).</summary>
    public SceneObject? resultScreen;

    /// <summary>The controls of play: hidden while the result screen shows.</summary>
    public SceneObject? playControls;

    /// <summary>Shown while paused only.</summary>
    public SceneObject? resumeButton;

    protected override void OnFirstFrame() => controller ??= GameController.Of(World);

    protected override void OnLateFrame()
    {
        // A lost level whose panel waits for the soldier's fall counts as shown: no controls over the fall.
        bool screenShown = (resultScreen.Exists() && resultScreen.ActiveInHierarchy) || (controller.Exists() && controller.Lost);
        bool paused = controller.Exists() && controller.paused;
        if (playControls.Exists() && playControls.ActiveSelf == screenShown) playControls.SetActive(!screenShown);
        if (resumeButton.Exists() && resumeButton.ActiveSelf != (paused && screenShown)) resumeButton.SetActive(paused && screenShown);
    }
}
