using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ravelmoor.Engine.Physics;

/// <summary>
/// The physics library's broad-phase tree works on 128-bit vectors, which a precompiled build cannot hold: those methods
/// are compiled when first called, in the first scene's load (one of them fully optimised, some milliseconds). This
/// compiles them on a worker while the world is set up. Compiling runs nothing, so no physics state is touched; a start
/// with the compile profile of an earlier one has them compiled ahead already, and this then costs next to nothing.
/// </summary>
public static class PhysicsWarmUp
{
    // The types whose methods the tree's first inserts and queries call (what the first load compiled).
    internal static readonly string[] TypeNames = ["Jitter2.Collision.DynamicTree", "Jitter2.Collision.TreeBox"];

    private static int _started;

    /// <summary>Starts the compiling on a worker thread, once per process.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                CompileAll();
            }
            catch (Exception)
            {
                // compiled where first called instead; a worker must not end the process
            }
        }, (object?)null, preferLocal: false);
    }

    /// <summary>What the engine's own room-keeping in the library calls as the first shapes join: its field accessors
    /// (made at run time, never precompiled) and the stack method it sizes the tree's freed nodes with (the framework's
    /// stack over integers, which no precompiled code here holds). Null where a later framework has no such method.</summary>
    internal static MethodInfo?[] OwnMethods() =>
    [
        typeof(JitterPools).GetMethod("FreeNodes", BindingFlags.Static | BindingFlags.NonPublic),
        typeof(JitterPools).GetMethod("NodePointer", BindingFlags.Static | BindingFlags.NonPublic),
        typeof(Stack<int>).GetMethod(nameof(Stack<int>.EnsureCapacity)),
        typeof(Stack<int>).GetMethod("Grow", BindingFlags.Instance | BindingFlags.NonPublic),
    ];

    private static void CompileAll()
    {
        foreach (var method in OwnMethods()) Prepare(method);
        var library = typeof(Jitter2.World).Assembly;
        foreach (var name in TypeNames)
        {
            // A later library version may rename them: then there is nothing to do ahead.
            if (library.GetType(name) is not { IsGenericTypeDefinition: false } type) continue;
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.IsGenericMethodDefinition || method.GetMethodBody() is null) continue;
                Prepare(method);
            }
        }
    }

    private static void Prepare(MethodInfo? method)
    {
        if (method is null) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            // this one is compiled where it is first called instead; the others still ahead
        }
    }
}
