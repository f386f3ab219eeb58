namespace Ravelmoor.Engine.Core;

/// <summary>
/// An engine subsystem that takes part in the frame loop (physics, navigation, ...). Modules are told about
/// components as they join and leave the world, step with the fixed physics step, and hear about scene loads.
/// </summary>
public interface IWorldModule
{
    /// <summary>A component joined the world (its object is registered; hooks may not have run yet).</summary>
    void ComponentAttached(Component component) { }

    /// <summary>A component left the world: removed on its own or with its object. It must get no further events.</summary>
    void ComponentDetached(Component component) { }

    /// <summary>Once a frame, after time advances and first-frame hooks, before the physics steps and per-frame hooks
    /// (input handling: the UI routes the pointer and keys to its widgets here).</summary>
    void Frame() { }

    /// <summary>One fixed step of <paramref name="dt"/> seconds, after the components' step hooks.</summary>
    void Step(float dt) { }

    /// <summary>After <see cref="Step"/>: deliver contact and trigger hooks found by it.</summary>
    void DeliverEvents() { }

    /// <summary>A scene finished loading: all its creation hooks have run.</summary>
    void SceneLoaded() { }
}
