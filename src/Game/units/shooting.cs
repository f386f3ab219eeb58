using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Game.Units;

#pragma warning disable CS8981 // named as scene data names it
/// <summary>A keyboard shooter: each press of "space" fires one projectile from <see cref="Bullet_Emitter"/>, pushed
/// along this object's facing; it lasts 10 seconds.</summary>
public class shooting : Component
#pragma warning restore CS8981
{
    public const float Lifetime = 10f;

    public SceneObject? Bullet_Emitter;
    public Template? Bullet;
    public float Bullet_Forward_Force;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown("space")) return;
        var from = Bullet_Emitter.Live();
        if (from is null || Bullet is null) return;
        var shot = World.Instantiate(Bullet, from.Transform.Position, from.Transform.Rotation);
        shot.Transform.Rotate(new Vector3(-90f, 0f, 0f));
        shot.GetComponent<Rigidbody>()?.AddForce(Transform.Forward * Bullet_Forward_Force);
        World.Destroy(shot, Lifetime);
    }
}
