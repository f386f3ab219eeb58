using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Units;

/// <summary>A one-shot spawner: on its first frame, one copy of <see cref="spawnTemplate"/> at the position of
/// <see cref="spawnerObject"/>, unrotated.</summary>
public class AbstractUnit : Component
{
    public Template? spawnTemplate;
    public SceneObject? spawnerObject;

    protected override void OnFirstFrame()
    {
        var at = spawnerObject.Live();
        if (spawnTemplate is null || at is null) return;
        World.Instantiate(spawnTemplate, at.Transform.Position, Quaternion.Identity);
    }
}
