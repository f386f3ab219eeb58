using System.Collections;
using System.Reflection;

namespace Ravelmoor.Engine.Scenes;

/// <summary>
/// Makes a field's value as converting its scene data would, from what that conversion found once: each call makes
/// new lists, maps and nested objects, so that no two copies share one.
/// </summary>
internal abstract class ValuePlan
{
    /// <param name="existing">The field's value before (nested data and maps are filled in place, as scene data does).</param>
    public abstract object? Make(object? existing);

    /// <summary>Whether <see cref="Make"/> reads the value before (else none need be read).</summary>
    public virtual bool UsesExisting => false;

    public static ValuePlan Fixed(object? value) => new FixedPlan(value);

    private sealed class FixedPlan(object? value) : ValuePlan
    {
        public override object? Make(object? existing) => value;
    }
}

internal sealed class ListPlan(Type type, Type elementType, ValuePlan[] items) : ValuePlan
{
    private readonly bool _array = type.IsArray;
    private readonly Func<object> _newList = type.IsArray ? static () => null! : Factories.For(type);

    public override object? Make(object? existing)
    {
        if (_array)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(null), i);
            return array;
        }
        var list = (IList)_newList();
        foreach (var item in items) list.Add(item.Make(null));
        return list;
    }
}

internal sealed class MapPlan(Type type, ValuePlan[]? keys, ValuePlan[]? values) : ValuePlan
{
    private readonly Func<object> _new = Factories.For(type);

    public override bool UsesExisting => true;

    public override object? Make(object? existing)
    {
        var map = existing as ISceneMap ?? (ISceneMap)_new();
        map.RebuildFromSceneData(Items(keys), Items(values));
        return map;
    }

    private static List<object?>? Items(ValuePlan[]? plans)
    {
        if (plans is null) return null;
        var list = new List<object?>(plans.Length);
        foreach (var p in plans) list.Add(p.Make(null));
        return list;
    }
}

internal sealed class NestedPlan(Type type, List<(FieldInfo Field, ValuePlan Plan)> fields) : ValuePlan
{
    private readonly Func<object> _new = Factories.For(type);

    private readonly (FieldInfo Field, Action<object, object?> Set, ValuePlan Plan)[] _fields =
        fields.Select(f => (f.Field, FieldSetters.For(f.Field), f.Plan)).ToArray();

    public override bool UsesExisting => true;

    public override object? Make(object? existing)
    {
        var target = existing ?? _new();
        foreach (var (field, set, plan) in _fields) set(target, plan.Make(plan.UsesExisting ? field.GetValue(target) : null));
        return target;
    }
}

/// <summary>Field setters compiled once per field, taking the value boxed: no reflection per value set.</summary>
internal static class FieldSetters
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<FieldInfo, Action<object, object?>> Setters = new();

    public static Action<object, object?> For(FieldInfo field) => Setters.GetOrAdd(field, static f =>
    {
        var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
        var value = System.Linq.Expressions.Expression.Parameter(typeof(object), "value");
        var assign = System.Linq.Expressions.Expression.Assign(
            System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(target, f.DeclaringType!), f),
            System.Linq.Expressions.Expression.Convert(value, f.FieldType));
        return System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    });
}

/// <summary>Makers of new objects through their parameterless constructor, compiled once per type.</summary>
internal static class Factories
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<object>> Made = new();

    public static Func<object> For(Type type) => Made.GetOrAdd(type, static t =>
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return () => Activator.CreateInstance(t, nonPublic: true)!;
        return System.Linq.Expressions.Expression.Lambda<Func<object>>(
            System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.New(ctor), typeof(object))).Compile();
    });
}
