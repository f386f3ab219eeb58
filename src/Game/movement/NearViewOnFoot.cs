using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// For a level with a boat: starts the follow camera on the same object in its near view, so that boarding (which
/// switches the view) pulls the camera back to the far view for sailing, and leaving brings it close again. It acts
/// once, on the first frame's update, after the camera has set its own starting distances.
/// </summary>
public class NearViewOnFoot : Component
{
    protected override void OnFrame()
    {
        GetComponent<Camera_Movement>()?.switchDistance();
        Enabled = false;
    }
}
