using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Movement;

/// <summary>
/// The follow camera on "Main Camera": every frame it stands <see cref="distance"/> behind the player along world −X,
/// at the absolute height <see cref="distanceUp"/>, keeping the orientation the scene gave it. Boarding and leaving a
/// boat switch between the near view (7, 12) and the far view (45, 45).
/// </summary>
public class Camera_Movement : Component
{
    public const string ObjectName = "Main Camera";

    public SceneObject? player;
    public int distance;
    public int distanceUp;

    protected override void OnFirstFrame()
    {
        distance = 18;
        distanceUp = 18;
    }

    protected override void OnFrame()
    {
        var followed = player.Live();
        if (followed is null) return;
        var p = followed.Transform.Position;
        Transform.Position = new Vector3(p.X - distance, distanceUp, p.Z);
    }

    public void switchDistance()
    {
        if (distance == 7)
        {
            distance = 45;
            distanceUp = 45;
        }
        else
        {
            distance = 7;
            distanceUp = 12;
        }
    }
}
