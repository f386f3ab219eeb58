using System.Reflection;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Scenes;

/// <summary>
/// A call set in scene data: a public operation of a component on some object, with an optional argument.
/// Written as <c>{ target: &lt;object ref&gt;, component: Type, operation: Name, argument: value }</c>.
/// </summary>
public sealed class SceneCall
{
    public required SceneObject Target { get; init; }
    public required Type ComponentType { get; init; }
    public required MethodInfo Method { get; init; }
    public object? Argument { get; init; }

    public void Invoke()
    {
        if (!Target.Exists()) return;
        var component = Target.GetComponent(ComponentType);
        if (component is null) return;
        var args = Method.GetParameters().Length == 0 ? null : new[] { Argument };
        Method.Invoke(component, args);
    }

    public override string ToString() => $"{Target.Name}/{ComponentType.Name}.{Method.Name}";
}

/// <summary>
/// An event of a widget (a click, a pointer entering): the calls bound in scene data run first, in order, then the
/// listeners added by code, in the order they were added. A failing call is logged and the others still run.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> _listeners = new();

    public List<SceneCall> Calls { get; } = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(Logging.EngineLog? log = null)
    {
        foreach (var call in Calls.ToArray())
        {
            try
            {
                call.Invoke();
            }
            catch (TargetInvocationException e) when (log is not null)
            {
                log.Exception(e.InnerException ?? e, $"bound call {call}");
            }
        }
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e) when (log is not null)
            {
                log.Exception(e, "event listener");
            }
        }
    }
}
