using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Game.Movement;
using Ravelmoor.Game.Tests.Units;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Tests.Missions;

/// <summary>Bodies and pick-ups on a floor, over <see cref="UnitsWorld"/>.</summary>
internal static class PickupWorld
{
    /// <summary>The player's unit as the level has it: a soldier-sized box body tagged "player" with its behaviour and
    /// joystick movement.</summary>
    public static Player_Script Soldier(this UnitsWorld w, Vector3 at)
    {
        var unit = w.Player(at);
        Body(unit.Object);
        unit.Object.AddComponent<JoystickProMovement>();
        return unit;
    }

    /// <summary>An enemy with a body that stands where it is put (no agent).</summary>
    public static AI_Behavior Enemy(this UnitsWorld w, string name, Vector3 at)
    {
        var o = w.Create(name, at, AI_Behavior.EnemyTag);
        Body(o);
        var unit = o.AddComponent<AI_Behavior>();
        (unit.attackingTag, unit.hitPoints, unit.goldValue, unit.searchDistance) = (AI_Behavior.PlayerTag, 10, 5, 0);
        return unit;
    }

    /// <summary>A pick-up: a trigger sphere of radius 0.8 with the component <typeparamref name="T"/>.</summary>
    public static T Pickup<T>(this UnitsWorld w, Vector3 at, string tag = "Untagged") where T : Component, new()
    {
        var o = w.Create(typeof(T).Name, at, tag);
        var sphere = o.AddComponent<SphereCollider>();
        (sphere.radius, sphere.isTrigger) = (0.8f, true);
        return o.AddComponent<T>();
    }

    public static SceneObject Part(this UnitsWorld w, Component of, string name) =>
        w.World.CreateObject(name, of.Transform);

    public static ParticleEmitter Effect(this UnitsWorld w, Component of)
    {
        var fx = w.World.CreateObject("FX", of.Transform).AddComponent<ParticleEmitter>();
        (fx.duration, fx.burstCount, fx.lifetime) = (0f, 12, 0.3f);
        return fx;
    }

    /// <summary>Puts a body somewhere at once (a teleport, as code moving it would).</summary>
    public static void Put(this Component unit, Vector3 at) => unit.GetComponent<Rigidbody>()!.Position = at;

    private static void Body(SceneObject o)
    {
        var body = o.AddComponent<Rigidbody>();
        (body.mass, body.freezeRotation) = (70f, true);
        var box = o.AddComponent<BoxCollider>();
        (box.center, box.size) = (new Vector3(0, 0.95f, 0), new Vector3(0.7f, 1.9f, 0.5f));
    }
}
