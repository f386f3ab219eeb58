/*
 * Builds the small worlds the simulation tests run in and records what their objects hear. A test
 * asks for a world, fills it through the extension methods, then drives it with Steps, which
 * advances the simulation by one constant interval per frame. The caller owns the world and has to
 * dispose it. HookLog is attached to an object as a component, and its entries are read back once
 * the steps have run.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Physics;
using Ravelmoor.Engine.Resources;

namespace Ravelmoor.Engine.Tests.Physics;

/// <summary>Small worlds for the simulation tests: a fixed step per frame, no window, no files.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static World NewWorld(MemoryAssetSource? assets = null) => new(new WorldOptions
    {
        Assets = assets ?? new MemoryAssetSource(),
        DataDirectory = Path.Combine(Path.GetTempPath(), "ravelmoor-tests"),
        LogToConsole = false,
        LogToFile = false,
        RandomSeed = 1,
    });

    /// <summary>Runs whole physics steps: one frame of exactly one step each.</summary>
    public static void Steps(this World world, int steps)
    {
        for (int i = 0; i < steps; i++) world.Step(Step);
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static SceneObject Ground(this World world, float size = 40f)
    {
        // The slab is 1 thick, so its centre lies half of that below zero; size changes only x and
        // z.
        var o = world.CreateObject("Ground");
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return o;
    }

    public static SceneObject StaticBox(this World world, string name, Vector3 position, Vector3 size)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>
    /// Without a size the body is a unit cube, so one placed at y = 0.5 starts exactly on the top
    /// of Ground.
    /// </summary>
    public static Rigidbody BodyBox(this World world, string name, Vector3 position, Vector3? size = null, bool gravity = true)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        return rb;
    }
}

/// <summary>Writes down every contact and trigger hook its object hears.</summary>
internal sealed class HookLog : Component
{
    public readonly List<(string Kind, string Other, long Step, Contact? Contact)> Entries = new();

    /// <summary>
    /// Read while a hook is running, so each entry carries the step count the world had when it was
    /// heard.
    /// </summary>
    private long StepNo => PhysicsWorld.Of(World).StepCount;

    protected override void OnContactBegin(Contact contact) => Entries.Add(("begin", contact.Other.Name, StepNo, contact));
    protected override void OnContactStay(Contact contact) => Entries.Add(("stay", contact.Other.Name, StepNo, contact));
    protected override void OnTriggerEntered(Collider other) => Entries.Add(("trigger", other.Object.Name, StepNo, null));

    /// <summary>
    /// Matches by object name, not identity: two objects sharing a name are counted together, so
    /// tests give them distinct ones.
    /// </summary>
    public int Count(string kind, string other) => Entries.Count(e => e.Kind == kind && e.Other == other);
}
