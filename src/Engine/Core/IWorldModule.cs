namespace Ravelmoor.Engine.Core;

/// <summary>
/// Where an engine module's work sits in the frame (see <see cref="World.Step"/> for the whole order). A module names
/// the phases it takes part in with <see cref="IWorldModule.Phases"/>; within a phase, modules run by
/// <see cref="IWorldModule.Order"/>, then in the order they joined the world.
/// </summary>
[Flags]
public enum FramePhase
{
    None = 0,

    /// <summary>Once a frame, right after the work handed over from other threads and before first-frame hooks:
    /// what peers sent is applied here (the online receive).</summary>
    NetworkReceive = 1,

    /// <summary>Once a frame, after first-frame hooks: the UI routes the pointer and keys to its widgets.</summary>
    Input = 2,

    /// <summary>Once a frame, after input and before the fixed steps.</summary>
    BeforeSteps = 4,

    /// <summary>Each fixed step, after the components' step hooks: navigation moves its agents, then the physics world
    /// steps.</summary>
    Step = 8,

    /// <summary>Each fixed step, after <see cref="Step"/>: contact and trigger hooks found by it.</summary>
    AfterStep = 16,

    /// <summary>Once a frame, after the late hooks and before drawing.</summary>
    Late = 32,

    /// <summary>Once a frame, after <see cref="Late"/>: the frame's final state goes out to peers (the online send).</summary>
    NetworkSend = 64,
}

/// <summary>
/// An engine subsystem that takes part in the frame loop (physics, navigation, UI, ...). Modules are told about
/// components as they join and leave the world, run in the phases they declare, and hear about scene loads.
/// A module that joins while a phase runs (the first body made by a contact handler) takes part from that phase's
/// next run, never from the middle of one.
/// </summary>
public interface IWorldModule
{
    /// <summary>The phases this module runs in; read once, when it joins the world.</summary>
    FramePhase Phases => FramePhase.None;

    /// <summary>Place within each of its phases: lower runs first. Read once, when it joins the world.</summary>
    int Order => 0;

    /// <summary>The module's work for one of its <see cref="Phases"/>: <paramref name="dt"/> is the frame's game time
    /// in the once-a-frame phases and the fixed step in <see cref="FramePhase.Step"/> and <see cref="FramePhase.AfterStep"/>.</summary>
    void Run(FramePhase phase, float dt) { }

    /// <summary>A component joined the world (its object is registered; hooks may not have run yet).</summary>
    void ComponentAttached(Component component) { }

    /// <summary>A component left the world: removed on its own or with its object. It must get no further events.</summary>
    void ComponentDetached(Component component) { }

    /// <summary>A scene finished loading: all its creation hooks have run.</summary>
    void SceneLoaded() { }
}

/// <summary>A module that lets go of removed components only later (at its next run): a removed copy of a template is
/// not made as new again while one of these still keeps one of its components.</summary>
public interface IHoldsRemoved
{
    /// <summary>Whether the module still keeps <paramref name="component"/>, which has left the world.</summary>
    bool Holds(Component component);
}
