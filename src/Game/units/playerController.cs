using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Navigation;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Rendering;

namespace Ravelmoor.Game.Units;

/// <summary>Tap to move: when the primary pointer button goes down, a ray from <see cref="cam"/> through the pointer
/// sends <see cref="agent"/> to the point of the first collider it meets.</summary>
public class playerController : Component
{
    public Camera? cam;
    public NavAgent? agent;

    protected override void OnFrame()
    {
        if (!Input.GetPointerButtonDown(0)) return;
        var camera = cam.Live();
        var nav = agent.Live();
        if (camera is null || nav is null) return;
        var ray = camera.ScreenPointToRay(Input.PointerPosition, Input.ScreenSize);
        if (World.Physics().Raycast(ray, out var hit)) nav.destination = hit.Point;
    }
}
