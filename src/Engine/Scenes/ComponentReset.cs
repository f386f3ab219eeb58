using System.Reflection;
using System.Reflection.Emit;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Scenes;

/// <summary>
/// Puts a component of one type back into the state its constructor leaves it in, without making anything: every
/// field of the type (below <see cref="Component"/>) takes the value a component just made holds, and a list the
/// constructor makes (a field that code cannot swap for another list) is emptied in place. A type with any other state
/// of its own (a map, an array or an object the constructor makes, a list that code may replace) cannot be reset so,
/// and says which field stands in the way. Compiled once per type.
/// </summary>
internal sealed class ComponentReset
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentReset> Resets = new();

    private readonly Action<object, object>? _reset;
    private readonly object _pristine;

    private ComponentReset(Type type)
    {
        _pristine = Factories.For(type)();
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                fields.Add(f);
        var method = new DynamicMethod($"Reset_{type.Name}", null, [typeof(object), typeof(object)], typeof(ComponentReset).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        // Both cast once: every field of the type and its bases is reached through the type itself.
        var target = il.DeclareLocal(type);
        var pristine = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, pristine);
        foreach (var f in fields)
        {
            var value = f.GetValue(_pristine);
            if (f.FieldType.IsValueType || value is null || value is string)
            {
                // target.f = pristine.f
                il.Emit(OpCodes.Ldloc, target);
                il.Emit(OpCodes.Ldloc, pristine);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
                continue;
            }
            var clear = value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>) && f.IsInitOnly
                ? value.GetType().GetMethod(nameof(List<int>.Clear), Type.EmptyTypes)
                : null;
            if (clear is null)
            {
                Refusal = $"its field '{f.Name}' holds {value.GetType().Name} made with it";
                return;
            }
            // target.f.Clear(): the list the component was made with, kept with its room
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Callvirt, clear);
        }
        il.Emit(OpCodes.Ret);
        _reset = method.CreateDelegate<Action<object, object>>();
    }

    /// <summary>Why the type cannot be reset, or null when it can.</summary>
    public string? Refusal { get; }

    public static ComponentReset For(Type type) => Resets.GetOrAdd(type, static t => new ComponentReset(t));

    /// <summary>Resets <paramref name="component"/>'s own fields (its type must be the one this was made for).</summary>
    public void Apply(Component component) => _reset!(component, _pristine);
}
