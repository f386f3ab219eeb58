using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Flow;

/// <summary>Resizes a unit by its hit points: 1.6 times its size from 40 to 69, normal size below 40; at 70 or more
/// its scale is left as it is.</summary>
public class GraphicalChanges : Component
{
    public GameController? gameController;

    protected override void OnCreated() => gameController = GameController.Of(World);

    protected override void OnFrame()
    {
        var unit = GetComponent<AI_Behavior>();
        if (unit is null) return;
        int hp = unit.hitPoints;
        if (hp < 70) Transform.LocalScale = new Vector3(1.6f);
        if (hp < 40) Transform.LocalScale = Vector3.One;
    }
}
