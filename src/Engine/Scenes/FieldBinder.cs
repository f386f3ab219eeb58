/*
 * Turns the YAML values of a component entry into typed .NET values and writes them into fields by
 * reflection. BindComponent takes an entry's fields in order: FindField picks the field, Convert
 * builds the value (calling itself for lists, maps and nested data), CheckRange tests it, and then
 * it is set. Values that cannot differ between copies are kept on the shared ComponentNode, so
 * later binds skip the conversion; the rest can be redone with BindField or through a plan from
 * TryPlan. References are looked up at once through the FileContext, so the objects and components
 * they name must exist before binding starts. The reflection caches are static and shared by all
 * worlds.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Ravelmoor.Engine.Core;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Engine.Scenes;

/// <summary>
/// Sets component fields from scene data, by the field's name in the code. Values: numbers, strings, bools, enums
/// (member names), vectors and colours as lists (a colour may also be "#RRGGBB"), rotations as three Euler degrees or
/// a quaternion, <c>{ ref: id-or-path }</c> for objects, transforms and components of the same file (or, from a
/// template, of the file that places it, up to the scene), asset paths for
/// templates and resources, <c>{ keys: [...], values: [...] }</c> for serialisable maps, lists for arrays and lists,
/// mappings for plain nested data, and lists of <c>{ target, component, operation, argument }</c> for scene events.
/// </summary>
internal static class FieldBinder
{
    /// <summary>
    /// DeclaredOnly limits a lookup to one level of the class chain. LookUpField climbs the levels
    /// itself, because reflection on a derived type does not return private fields declared in its
    /// bases.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The place in the data that is being converted, carried along for error messages and for
    /// resolving references. It is immutable, so a nested step makes its own copy and the caller's
    /// path stays as it was.
    /// </summary>
    private sealed record Where(World World, FileContext Context, string ObjectName, string ComponentName, string FieldPath)
    {
        /// <summary>
        /// Returns the exception rather than throwing it, so that callers can write it after ?? or
        /// in a switch arm.
        /// </summary>
        public SceneLoadException Error(YamlNode node, string message) =>
            SceneLoadException.At(Context.File, node, $"object '{ObjectName}', component '{ComponentName}', field '{FieldPath}': {message}");

        /// <summary>
        /// Extends the path by one step: "" then "stats" gives "stats", and "speed" below that
        /// gives "stats.speed". List items pass "[2]" as the name, so they read "points.[2]".
        /// </summary>
        public Where Field(string name) => this with { FieldPath = FieldPath.Length == 0 ? name : $"{FieldPath}.{name}" };

        /// <summary>Where this is, for the shared readers' messages.</summary>
        public string Label => $"object '{ObjectName}', component '{ComponentName}', field '{FieldPath}'";
    }

    /// <param name="replaced">Fields to leave alone: a later entry sets them.</param>
    /// <param name="recorder">Told of every field set, in order, when a template is being prepared for copying.</param>
    public static void BindComponent(World world, Component component, ComponentNode node, FileContext ctx, string objectName,
        IReadOnlySet<string>? replaced = null, IBindRecorder? recorder = null)
    {
        var type = component.GetType();
        // Made at the first field that has to be converted; a copy whose values are all prepared
        // never allocates one.
        Where? where = null;
        var fields = node.Fields;
        // The node is shared by the objects built from the same entry, so what the first build
        // stores here serves the later ones.
        var prepared = node.Prepared;
        for (int i = 0; i < fields.Count; i++)
        {
            var (name, value) = fields[i];
            if (replaced is not null && replaced.Contains(name)) continue;
            // A value that does not depend on where the copy is made was converted and checked the first time: set it.
            if (prepared is not null && i < prepared.Length && prepared[i] is { } p && p.ComponentType == type && (p.Store is null || p.Store == world.Assets))
            {
                // The value passed its range check before it was stored, so none is needed here.
                // The component type must match because the FieldInfo was looked up for it, and an
                // asset must come from this world's store; otherwise the field is converted afresh
                // below and the slot overwritten.
                p.Field.SetValue(component, p.Value);
                recorder?.Fixed(component, p.Field, p.Value);
                continue;
            }
            where ??= new Where(world, ctx, objectName, type.Name, "");
            // The try covers a single field, so a reference left for the placing file skips only
            // that field and the loop goes on to the next.
            try
            {
                var fieldWhere = where.Field(name);
                var field = FindField(type, name) ?? throw fieldWhere.Error(value, $"'{type.Name}' has no field '{name}' that scene data can set");
                // The field's present value goes in as well, because nested data, maps and events
                // are filled in place rather than replaced.
                var converted = Convert(field.FieldType, value, field.GetValue(component), fieldWhere);
                // Checked before the set, so a number out of range throws while the field still
                // holds its earlier value.
                if (RangeOf(field) is { } range) CheckRange(range, converted, value, fieldWhere);
                field.SetValue(component, converted);
                if (IsFixedValue(world, field.FieldType, out bool isAsset))
                {
                    // Slots match fields by index, so an array whose length differs from the field
                    // count cannot be used and a new one is started.
                    if (prepared is null || prepared.Length != fields.Count) prepared = new PreparedField?[fields.Count];
                    // The store is recorded only for assets. A plain value carries null there and
                    // so can be reused in any world.
                    prepared[i] = new PreparedField(type, field, converted, isAsset ? world.Assets : null);
                    node.Prepared = prepared;
                    recorder?.Fixed(component, field, converted);
                }
                else if (recorder is not null)
                {
                    // A written null gives null for every copy and can be recorded as fixed. Any
                    // other value here may depend on the copy, such as a reference to one of its
                    // own objects, so the node and context are handed over for converting it
                    // again.
                    if (converted is null && SceneFile.IsNull(value)) recorder.Fixed(component, field, null);
                    else recorder.Converted(component, field, converted, value, ctx, objectName);
                }
            }
            catch (OutsideReference) when (ctx.LeavesOutsideReferences)
            {
                // checked where the template is placed
            }
        }
    }

    /// <summary>Converts one field's scene value again onto another component (a copy of a prepared template), as
    /// <see cref="BindComponent"/> did: references resolve through <paramref name="ctx"/>.</summary>
    internal static void BindField(World world, Component component, FieldInfo field, YamlNode value, FileContext ctx, string objectName)
    {
        // The caller already holds the FieldInfo, so there is no lookup by name; the field's own
        // name starts the error path.
        var where = new Where(world, ctx, objectName, component.GetType().Name, field.Name);
        var converted = Convert(field.FieldType, value, field.GetValue(component), where);
        if (RangeOf(field) is { } range) CheckRange(range, converted, value, where);
        field.SetValue(component, converted);
    }

    /// <summary>
    /// A way to make a field's value again without reading its scene data: for lists, arrays, maps and nested plain
    /// data made only of plain values and assets. Null for anything else (references, bound calls, checked ranges),
    /// which is converted again each time.
    /// </summary>
    internal static ValuePlan? TryPlan(World world, FieldInfo field, YamlNode value, FileContext ctx, string objectName, Type componentType)
    {
        // Planning converts the plain values inside the data, so bad data or a failing constructor
        // can throw here. These exceptions mean "no plan", not a failed load.
        try
        {
            return Plan(field.FieldType, value, new Where(world, ctx, objectName, componentType.Name, field.Name));
        }
        catch (Exception e) when (e is SceneLoadException or MissingMethodException or TargetInvocationException)
        {
            return null; // converted per copy, as before, which reports what is wrong where it is wrong
        }
    }

    /// <summary>
    /// Follows the cases of Convert and has to stay in step with it, or a planned copy would differ
    /// from a converted one. A null result means that no plan is possible, while
    /// ValuePlan.Fixed(null) is a plan whose value is null.
    /// </summary>
    private static ValuePlan? Plan(Type type, YamlNode node, Where where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) return SceneFile.IsNull(node) ? ValuePlan.Fixed(null) : Plan(underlying, node, where);
        // The same null rule as in Convert: strings are left out, so that a null scalar still
        // becomes text.
        if (SceneFile.IsNull(node) && !type.IsValueType && type != typeof(string)) return ValuePlan.Fixed(null);
        // The leaf case: the value is converted once, now, and the plan holds the result.
        if (IsFixedValue(where.World, type, out _)) return ValuePlan.Fixed(Convert(type, node, null, where));
        if (typeof(ISceneMap).IsAssignableFrom(type))
        {
            if (node is not YamlMappingNode m || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null) return null;
            // An unknown key gives no plan, so that ParseMap meets it later and reports it with
            // its position.
            foreach (var k in m.Children.Keys)
                if (SceneFile.Scalar(where.Context.File, k) is not ("keys" or "values")) return null;
            // This instance is made only to ask the map type for its key and value types.
            var sample = (ISceneMap)Activator.CreateInstance(type)!;
            // An absent list gives an empty array, because null already means that some item
            // cannot be planned.
            ValuePlan[]? Items(string name, Type elementType)
            {
                var n = SceneFile.Child(m, name);
                return n is null ? [] : PlanItems(elementType, n, where);
            }
            var keys = Items("keys", sample.KeyType);
            var values = Items("values", sample.ValueType);
            if (keys is null || values is null) return null;
            // An absent list is passed on as null rather than as empty, the same difference
            // ParseMap hands to RebuildFromSceneData.
            return new MapPlan(type, SceneFile.Child(m, "keys") is null ? null : keys, SceneFile.Child(m, "values") is null ? null : values);
        }
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = PlanItems(elementType, node, where);
            return items is null ? null : new ListPlan(type, elementType, items);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var items = PlanItems(elementType, node, where);
            return items is null ? null : new ListPlan(type, elementType, items);
        }
        // References and events may also be written with mappings or have a usable constructor, so
        // they are excluded by type. They fall through to null and are converted for each copy, as
        // are structs that are not fixed values.
        if (node is YamlMappingNode map && !type.IsValueType && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null
            && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneEvent) && type != typeof(SceneObject) && type != typeof(Transform))
        {
            var fields = new List<(FieldInfo, ValuePlan)>();
            foreach (var (k, v) in map.Children)
            {
                var key = SceneFile.Scalar(where.Context.File, k);
                var field = FindField(type, key);
                // No plan for an unknown field or one with a range: Convert goes through SetField,
                // which reports the first and checks the second.
                if (field is null || RangeOf(field) is not null) return null;
                var plan = Plan(field.FieldType, v, where.Field(key));
                if (plan is null) return null;
                fields.Add((field, plan));
            }
            return new NestedPlan(type, fields);
        }
        return null;
    }

    /// <summary>
    /// All or nothing: one item that cannot be planned makes the whole list unplannable, and so
    /// does a node that is not a list.
    /// </summary>
    private static ValuePlan[]? PlanItems(Type elementType, YamlNode node, Where where)
    {
        if (node is not YamlSequenceNode seq) return null;
        var items = new ValuePlan[seq.Children.Count];
        for (int i = 0; i < items.Length; i++)
            if ((items[i] = Plan(elementType, seq.Children[i], where.Field($"[{i}]"))!) is null) return null;
        return items;
    }

    /// <summary>Values that are the same wherever and however often the entry is built: plain values, and assets,
    /// which their store hands out shared.</summary>
    private static bool IsFixedValue(World world, Type type, out bool isAsset)
    {
        // Tells the caller whether a fixed value is tied to an asset store. It stays false for
        // plain types and for types that are not fixed at all.
        isAsset = false;
        // An int? counts as fixed just as int does, since both its null and its number come from
        // the data alone.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string) || type == typeof(bool) || type.IsEnum || type.IsPrimitive || type == typeof(decimal)
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
            || type == typeof(Color))
            return true;
        isAsset = world.Assets.IsAssetType(type);
        return isAsset;
    }

    /// <summary>
    /// A field without the attribute is stored as null, so its absence is remembered too and the
    /// attribute is not read again on later binds.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<FieldInfo, SceneRangeAttribute?> Ranges = new();

    private static SceneRangeAttribute? RangeOf(FieldInfo field) =>
        Ranges.GetOrAdd(field, static f => f.GetCustomAttribute<SceneRangeAttribute>());

    /// <summary>A reference a template checked on its own does not hold (see <see cref="FileContext.LeavesOutsideReferences"/>).</summary>
    private sealed class OutsideReference : Exception;

    // Looked up once per type and name: the reflection and attribute reads were much of what a template copy cost.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), FieldInfo?> Fields = new();

    /// <summary>The fields scene data may set on a type: public instance fields and those marked [SceneField].</summary>
    public static FieldInfo? FindField(Type type, string name) =>
        Fields.GetOrAdd((type, name), static key => LookUpField(key.Item1, key.Item2));

    /// <summary>
    /// Climbs from the type itself towards object, and the nearest field of that name decides. If a
    /// derived class declares a private, unmarked "speed" over a public one in its base, the answer
    /// is null; the search does not go on to the base.
    /// </summary>
    private static FieldInfo? LookUpField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, InstanceFields);
            if (f is null) continue;
            // Readonly and const fields are refused whatever their attributes say.
            if (f.IsInitOnly || f.IsLiteral) return null;
            if (f.IsPublic && f.GetCustomAttribute<NotInSceneAttribute>() is null) return f;
            if (!f.IsPublic && f.GetCustomAttribute<SceneFieldAttribute>() is not null) return f;
            return null;
        }
        return null;
    }

    /// <summary>
    /// Sets one field of nested data. The target comes as object, so a struct is changed inside its
    /// box, and the caller must write that box back to where the struct is stored.
    /// </summary>
    private static void SetField(object target, string name, YamlNode value, Where where)
    {
        var field = FindField(target.GetType(), name) ?? throw where.Error(value, $"'{target.GetType().Name}' has no field '{name}' that scene data can set");
        var converted = Convert(field.FieldType, value, field.GetValue(target), where);
        if (RangeOf(field) is { } range) CheckRange(range, converted, value, where);
        field.SetValue(target, converted);
    }

    /// <summary>
    /// The order of the cases matters. A reference { ref: x } and an asset { asset: path } are
    /// themselves mappings, so their types must be tested before the plain nested case at the end,
    /// which would look for fields called "ref" or "asset". Only events, maps and nested data use
    /// the existing value.
    /// </summary>
    private static object? Convert(Type type, YamlNode node, object? existing, Where where)
    {
        // A nullable is converted as its underlying type, with no existing value, so a nullable
        // struct starts from its defaults instead of merging.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return SceneFile.IsNull(node) ? null : Convert(underlying, node, null, where);

        // Value types do not stop here: a null given to an int goes on to ParsePrimitive and is
        // refused there. A string takes the scalar's text, or "" when it has none.
        if (SceneFile.IsNull(node) && !type.IsValueType && type != typeof(string)) return null;

        if (type == typeof(string)) return node is YamlScalarNode s ? s.Value ?? "" : throw where.Error(node, "expected text");
        if (type == typeof(bool)) return SceneFile.ParseBool(where.Context.File, node, where.Label);
        if (type.IsEnum) return ParseEnum(type, node, where);
        if (type.IsPrimitive || type == typeof(decimal)) return ParsePrimitive(type, node, where);
        if (type == typeof(Vector2)) { var f = Floats(node, 2, where); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, 3, where); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(node, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return SceneFile.ParseRotation(where.Context.File, node, where.Label);
        if (type == typeof(Color)) return ParseColor(node, where);
        if (type == typeof(SceneObject)) return ResolveRef(node, where);
        if (type == typeof(Transform)) return ResolveRef(node, where).Transform;
        if (typeof(Component).IsAssignableFrom(type))
        {
            var obj = ResolveRef(node, where);
            // Any component assignable to the field's type could be wanted, but the object must
            // have one: a missing component is an error, not a null field.
            return obj.GetComponent(type) ?? throw where.Error(node, $"object '{obj.Name}' has no {type.Name}");
        }
        if (type == typeof(SceneEvent)) return ParseEvent(node, existing as SceneEvent, where);
        if (where.World.Assets.IsAssetType(type)) return LoadAsset(type, node, where);
        if (typeof(ISceneMap).IsAssignableFrom(type)) return ParseMap(type, node, existing as ISceneMap, where);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = Sequence(node, where).Children;
            // The length comes from the data and each element is converted without an existing
            // value, so the list in the file replaces the old array whole.
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(Convert(elementType, items[i], null, where.Field($"[{i}]")), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var items = Sequence(node, where).Children;
            // The element type is known only at run time, so items are added through the
            // non-generic IList, which unboxes them.
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < items.Count; i++) list.Add(Convert(elementType, items[i], null, where.Field($"[{i}]")));
            return list;
        }
        // A struct needs no constructor of its own, since Activator can make its default; a class
        // must have a public one without parameters.
        if (node is YamlMappingNode map && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            // Fields the mapping does not name keep their values: with Speed 2 and Range 5 in
            // place, { Speed: 3 } gives 3 and 5. An existing class instance is changed directly,
            // while a struct is changed in its box and stored by the caller.
            var target = existing ?? Activator.CreateInstance(type)!;
            foreach (var (k, v) in map.Children)
            {
                var key = SceneFile.Scalar(where.Context.File, k);
                SetField(target, key, v, where.Field(key));
            }
            return target;
        }
        throw where.Error(node, $"values of type '{type.Name}' cannot be set from scene data");
    }

    /// <summary>
    /// Throws unless each number in the value lies in the range; a vector is tested component by
    /// component. Null passes, so an unset nullable is allowed, and a type without a case here is
    /// an error even when it is numeric, such as byte.
    /// </summary>
    private static void CheckRange(SceneRangeAttribute range, object? value, YamlNode node, Where where)
    {
        void Check(double v)
        {
            // Floats are compared and printed after widening to double, so 0.1f appears in the
            // message as 0.10000000149011612.
            if (!range.Holds(v)) throw where.Error(node, $"{v.ToString(CultureInfo.InvariantCulture)} is out of range (it must be {range.Describe()})");
        }
        switch (value)
        {
            case float f: Check(f); break;
            case double d: Check(d); break;
            case int i: Check(i); break;
            case long l: Check(l); break;
            case Vector2 v: Check(v.X); Check(v.Y); break;
            case Vector3 v: Check(v.X); Check(v.Y); Check(v.Z); break;
            case Vector4 v: Check(v.X); Check(v.Y); Check(v.Z); Check(v.W); break;
            case null: break;
            default: throw where.Error(node, $"a range cannot be checked on a {value.GetType().Name}");
        }
    }

    private static YamlSequenceNode Sequence(YamlNode node, Where where) =>
        node as YamlSequenceNode ?? throw where.Error(node, "expected a list");

    private static float[] Floats(YamlNode node, int count, Where where)
    {
        var f = SceneFile.ParseFloats(where.Context.File, node, where.Label);
        // The count must match exactly, which lets Convert index the array without further checks.
        if (f.Length != count) throw where.Error(node, $"expected {count} numbers, got {f.Length}");
        return f;
    }

    private static object ParsePrimitive(Type type, YamlNode node, Where where)
    {
        var text = node is YamlScalarNode s ? s.Value ?? "" : throw where.Error(node, $"expected a {type.Name}");
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        object? result;
        // TryParse returns false on overflow as well as on bad text, so "300" for a byte ends in
        // the error below. The integer style takes a sign but no decimal point, and the float
        // style also takes exponents such as "1e3". The invariant culture makes "1.5" read the
        // same under any system language.
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32: ok = int.TryParse(text, NumberStyles.Integer, inv, out var i); result = i; break;
            case TypeCode.Int64: ok = long.TryParse(text, NumberStyles.Integer, inv, out var l); result = l; break;
            case TypeCode.Int16: ok = short.TryParse(text, NumberStyles.Integer, inv, out var sh); result = sh; break;
            case TypeCode.Byte: ok = byte.TryParse(text, NumberStyles.Integer, inv, out var b); result = b; break;
            case TypeCode.UInt32: ok = uint.TryParse(text, NumberStyles.Integer, inv, out var ui); result = ui; break;
            case TypeCode.Single: ok = float.TryParse(text, NumberStyles.Float, inv, out var f); result = f; break;
            case TypeCode.Double: ok = double.TryParse(text, NumberStyles.Float, inv, out var d); result = d; break;
            case TypeCode.Decimal: ok = decimal.TryParse(text, NumberStyles.Float, inv, out var m); result = m; break;
            // A char needs exactly one UTF-16 unit, so empty text and characters outside the basic
            // plane are refused.
            case TypeCode.Char: ok = text.Length == 1; result = ok ? text[0] : null; break;
            // Reached by primitives without a case above, such as sbyte, ushort and ulong.
            default: throw where.Error(node, $"values of type '{type.Name}' cannot be set from scene data");
        }
        if (!ok) throw where.Error(node, $"'{text}' is not a valid {type.Name}");
        // "NaN" and "Infinity" parse successfully, and "1e50" becomes infinity as a float, so
        // success alone does not prove a usable number.
        if (result is float fv && !float.IsFinite(fv) || result is double dv && !double.IsFinite(dv))
            throw where.Error(node, $"'{text}' is not a finite number");
        return result!;
    }

    private static object ParseEnum(Type type, YamlNode node, Where where)
    {
        var text = node is YamlScalarNode s ? s.Value ?? "" : throw where.Error(node, $"expected a {type.Name} member");
        bool flagsEnum = type.GetCustomAttribute<FlagsAttribute>() is not null;
        // Numbers are tried before names. With members 1 and 2, a flags enum accepts 3 as a
        // combination, while a plain enum refuses it unless the type is marked [SceneOpenEnum].
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            var value = Enum.ToObject(type, n);
            if (flagsEnum || Enum.IsDefined(type, value) || type.GetCustomAttribute<SceneOpenEnumAttribute>() is not null) return value;
            throw where.Error(node, $"{n} is not a member of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        // Names must match exactly, including case. Enum.TryParse is kept for flags enums below,
        // because it would also accept a list such as "A, B" for a plain enum.
        foreach (var name in Enum.GetNames(type))
            if (name == text) return Enum.Parse(type, name);
        if (flagsEnum && Enum.TryParse(type, text, false, out var flags))
            return flags!;
        throw where.Error(node, $"'{text}' is not a member of {type.Name}");
    }

    private static Color ParseColor(YamlNode node, Where where)
    {
        // A scalar is read only as hex text; any other node has to be a list of numbers.
        if (node is YamlScalarNode s)
        {
            if (Color.TryParseHex(s.Value ?? "", out var c)) return c;
            throw where.Error(node, $"'{s.Value}' is not a colour (#RRGGBB, #RRGGBBAA or a list of 3 or 4 numbers)");
        }
        var f = SceneFile.ParseFloats(where.Context.File, node, where.Label);
        return f.Length switch
        {
            3 => new Color(f[0], f[1], f[2]),
            4 => new Color(f[0], f[1], f[2], f[3]),
            _ => throw where.Error(node, $"a colour needs 3 or 4 numbers, got {f.Length}"),
        };
    }

    private static string RefText(YamlNode node, Where where)
    {
        // The mapping must hold "ref" and nothing else, so { ref: Door, name: x } is refused
        // rather than half read, and so is a bare name.
        if (node is YamlMappingNode m && SceneFile.Child(m, "ref") is YamlScalarNode r && m.Children.Count == 1) return r.Value ?? "";
        throw where.Error(node, "expected an object reference { ref: id-or-path }");
    }

    private static SceneObject ResolveRef(YamlNode node, Where where)
    {
        var text = RefText(node, where);
        return where.Context.Resolve(text) ?? throw Unresolved(node, text, where);
    }

    /// <summary>
    /// OutsideReference is used only when the context leaves such references open, the same
    /// condition under which BindComponent catches it and leaves the field unset.
    /// </summary>
    private static Exception Unresolved(YamlNode node, string reference, Where where) =>
        where.Context.LeavesOutsideReferences ? new OutsideReference() : where.Error(node, NoObject(reference, where));

    private static string NoObject(string reference, Where where)
    {
        var scopes = new List<string>();
        // Runs from the nearest placing file outwards, the order in which Resolve searched them,
        // so the message lists each place that was tried.
        for (var c = where.Context.PlacedBy; c is not null; c = c.PlacedBy) scopes.Add(c.File);
        return scopes.Count == 0
            ? $"no object '{reference}' in this file"
            : $"no object '{reference}' in this file nor in {string.Join(", ", scopes)}, which places it";
    }

    private static object LoadAsset(Type type, YamlNode node, Where where)
    {
        // Accepts a bare path or { asset: path }. Any other shape gives null and gets the same
        // error as an empty path.
        string? path = node switch
        {
            YamlScalarNode s => s.Value,
            YamlMappingNode m when SceneFile.Child(m, "asset") is YamlScalarNode a => a.Value,
            _ => null,
        };
        if (string.IsNullOrEmpty(path)) throw where.Error(node, $"expected an asset path for a {type.Name}");
        try
        {
            return where.World.Assets.Load(type, path, logMissing: false) ?? throw where.Error(node, $"{type.Name} '{path}' not found");
        }
        catch (SceneLoadException e) when (!e.Message.StartsWith(where.Context.File, StringComparison.Ordinal))
        {
            // An error from inside the asset names the asset's own file, so it is wrapped to show
            // also which field asked for it. The filter lets through errors whose message already
            // starts with this file's name, including the "not found" thrown just above.
            throw where.Error(node, $"{type.Name} '{path}': {e.Message}");
        }
    }

    private static object ParseMap(Type type, YamlNode node, ISceneMap? existing, Where where)
    {
        if (node is not YamlMappingNode m) throw where.Error(node, "expected { keys: [...], values: [...] }");
        // The keys are checked before anything is converted, so a misspelt key is reported instead
        // of passing for a missing list.
        foreach (var k in m.Children.Keys)
        {
            var key = SceneFile.Scalar(where.Context.File, k);
            if (key is not ("keys" or "values")) throw where.Error(k, $"a map has only 'keys' and 'values', not '{key}'");
        }
        var map = existing ?? (ISceneMap)Activator.CreateInstance(type)!;
        // Returns null when the list is absent, which RebuildFromSceneData can tell from a list
        // that is present but empty.
        IList? ReadList(string name, Type elementType)
        {
            var n = SceneFile.Child(m, name);
            if (n is null) return null;
            var seq = Sequence(n, where);
            var list = new List<object?>();
            for (int i = 0; i < seq.Children.Count; i++) list.Add(Convert(elementType, seq.Children[i], null, where.Field($"{name}[{i}]")));
            return list;
        }
        // Both lists are converted before the call is made, so a bad item throws before the map is
        // rebuilt.
        map.RebuildFromSceneData(ReadList("keys", map.KeyType), ReadList("values", map.ValueType));
        return map;
    }

    private static SceneEvent ParseEvent(YamlNode node, SceneEvent? existing, Where where)
    {
        var ev = existing ?? new SceneEvent();
        // The calls in the data replace those already there and are not added to them. The
        // SceneEvent object itself is kept, so whatever holds it sees the new calls.
        ev.Calls.Clear();
        var seq = Sequence(node, where);
        for (int i = 0; i < seq.Children.Count; i++)
        {
            var w = where.Field($"[{i}]");
            if (seq.Children[i] is not YamlMappingNode call) throw w.Error(seq.Children[i], "expected { target, component, operation, argument }");
            foreach (var k in call.Children.Keys)
            {
                var key = SceneFile.Scalar(where.Context.File, k);
                if (key is not ("target" or "component" or "operation" or "argument")) throw w.Error(k, $"unknown key '{key}' in a bound call");
            }
            var targetNode = SceneFile.Child(call, "target") ?? throw w.Error(call, "a bound call needs a 'target'");
            // Unlike other references, a target may be a bare id or path; a mapping must still
            // have the { ref: ... } form.
            var target = targetNode is YamlScalarNode ts
                ? where.Context.Resolve(ts.Value ?? "") ?? throw Unresolved(targetNode, ts.Value ?? "", w)
                : ResolveRef(targetNode, w);
            var typeName = SceneFile.OptionalScalar(where.Context.File, call, "component") ?? throw w.Error(call, "a bound call needs a 'component'");
            var componentType = where.World.Types.Find(typeName) ?? throw w.Error(call, $"unknown component type '{typeName}'");
            // The call stores the object and the component type, not the component, so its
            // presence is checked here to report a mismatch while binding.
            if (target.GetComponent(componentType) is null) throw w.Error(call, $"object '{target.Name}' has no {typeName}");
            var operation = SceneFile.OptionalScalar(where.Context.File, call, "operation") ?? throw w.Error(call, "a bound call needs an 'operation'");
            var argNode = SceneFile.Child(call, "argument");
            // Whether "argument" is written decides which methods fit: without it only those
            // taking no parameter, with it only those taking one. Inherited public methods count
            // too, while generic ones are left out.
            var candidates = componentType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(mi => mi.Name == operation && mi.GetParameters().Length == (argNode is null ? 0 : 1) && !mi.IsGenericMethod)
                .ToList();
            if (candidates.Count == 0)
                throw w.Error(call, $"{typeName} has no public operation '{operation}' taking {(argNode is null ? "no argument" : "one argument")}");
            var method = candidates[0];
            object? argument = null;
            // The argument is converted to the method's parameter type now, so a wrong value is
            // reported with its position in the file rather than when the event is raised.
            if (argNode is not null) argument = Convert(method.GetParameters()[0].ParameterType, argNode, null, w.Field("argument"));
            ev.Calls.Add(new SceneCall { Target = target, ComponentType = componentType, Method = method, Argument = argument });
        }
        return ev;
    }
}
