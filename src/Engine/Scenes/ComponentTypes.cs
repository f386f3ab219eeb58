using System.Reflection;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Scenes;

/// <summary>The component types that scene files may name: those of the engine and of the registered game assemblies.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type?> _byName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies.Distinct())
            foreach (var t in asm.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                _byName[t.FullName!] = t;
                // Simple names that two assemblies share must be written in full.
                _byName[t.Name] = _byName.TryGetValue(t.Name, out var other) && other != t ? null : t;
            }
    }

    public Type? Find(string name) => _byName.GetValueOrDefault(name);

    public bool IsAmbiguous(string name) => _byName.TryGetValue(name, out var t) && t is null;
}
