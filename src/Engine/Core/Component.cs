using System.Collections;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Logging;
using Ravelmoor.Engine.Physics;

namespace Ravelmoor.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the hooks below; override the ones you need.
///
/// Lifecycle, in the order it runs:
/// <list type="number">
/// <item><see cref="OnEdited"/>: once when a scene or template is loaded, right after its field values are applied and
///   before any creation hook, for every object of the file, active or not (there is no editor; this is its stand-in).</item>
/// <item><see cref="OnCreated"/>: when the object is created or loaded active; an object loaded inactive gets it when first
///   activated. A scene's objects are all built and bound first, then creation and enabled hooks run object by object in
///   file order, depth first.</item>
/// <item><see cref="OnEnabled"/>: after creation and on every re-activation of the component or its object.</item>
/// <item><see cref="OnFirstFrame"/>: once, before anything else the component does in a frame, its first physics step included.</item>
/// <item>Each frame (the whole order, modules included, is on <see cref="World.Step"/>): work posted to
///   <see cref="World.MainLoop"/> and what peers sent; first-frame hooks; input (the UI's pointer events and button
///   operations); for every fixed step <see cref="OnPhysicsStep"/>, then navigation and the physics world, then contact
///   and trigger hooks; <see cref="OnFrame"/>; due routines and delayed calls; <see cref="OnLateFrame"/>; what goes out to
///   peers; drawing; removal of what was destroyed.</item>
/// <item><see cref="OnDisabled"/> when the component or its object is switched off; <see cref="OnDestroyed"/> when the object
///   or component is removed.</item>
/// </list>
/// A disabled component, or one on an inactive object, gets no frame, step or contact hooks.
///
/// Timed routines and delayed calls belong to the object and go on while the component is disabled. Deactivating the
/// object ends its routines (a routine is a piece of behaviour in progress, like a fade). Delayed calls outlive it (a
/// unit's attack tick must survive being hidden): a call that falls due while its object is inactive is held and runs
/// once at the first due point after the object is active again; a repeating call then goes on with its period counted
/// from that run, without catching up the repeats it missed. Removing the object or the component ends both.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;

    public SceneObject Object => _object ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => Object.Transform;
    public World World => Object.World;
    public EngineLog Log => Object.World.Log;
    public InputState Input => Object.World.Input;
    public string Name => Object.Name;

    internal HookMask Hooks { get; private set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool InFrameLists { get; set; }
    internal bool EnabledHookRan { get; set; }

    /// <summary>Removed from its object (or its object removed); counts as none.</summary>
    public bool IsRemoved { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object is not null) CountActivation();
            if (_object is not null && _object.Registered && !IsRemoved) World.OnComponentEnabledChanged(this);
        }
    }

    internal void SetEnabledRaw(bool v)
    {
        if (_enabled == v) return;
        _enabled = v;
        if (_object is not null) CountActivation();
    }

    private void CountActivation()
    {
        World.ActivationVersion++;
        if (this is Rendering.MeshRenderer) World.RendererActivationVersion++;
    }

    public bool IsActiveAndEnabled => _enabled && !IsRemoved && _object is not null && _object.ActiveInHierarchy;

    /// <summary>The engine's own state of a component made anew (its object and hook mask stay): a copy taken from
    /// the removed ones of a template is handed out as if just made.</summary>
    internal void ResetForReuse(bool enabled)
    {
        _enabled = enabled;
        Created = Started = StartQueued = InFrameLists = EnabledHookRan = false;
        IsRemoved = false;
    }

    internal void Bind(SceneObject owner)
    {
        _object = owner;
        Hooks = HookMaskCache.For(GetType());
    }

    // ---- hooks ----
    protected virtual void OnEdited() { }
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnContactBegin(Contact contact) { }
    protected virtual void OnContactStay(Contact contact) { }
    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnDestroyed() { }

    // The world and the engine's modules call the hooks through these; the hooks stay protected for subclasses.
    internal void InvokeEdited() => OnEdited();
    internal void InvokeCreated() => OnCreated();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeContactBegin(Contact contact) => OnContactBegin(contact);
    internal void InvokeContactStay(Contact contact) => OnContactStay(contact);
    internal void InvokeTriggerEntered(Collider other) => OnTriggerEntered(other);

    // ---- shortcuts ----
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public float Time => World.Time;
    public float DeltaTime => World.DeltaTime;

    /// <summary>Starts a timed routine owned by this component's object. It runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, null, body);

    /// <summary>Starts a routine under a name, so that it can be stopped by that name.</summary>
    public Routine StartRoutine(string name, IEnumerator body) => World.Routines.Start(this, name, body);

    public void StopRoutine(Routine? routine) => World.Routines.Stop(routine);

    /// <summary>Stops every routine this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => World.Routines.Stop(this, name);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public bool IsRoutineRunning(string name) => World.Routines.IsRunning(this, name);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string name, float delay, Action action) => World.Routines.Schedule(this, name, delay, -1f, action);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string name, float delay, float interval, Action action) =>
        World.Routines.Schedule(this, name, delay, interval, action);

    /// <summary>Cancels this component's delayed calls of that name, or all of them when the name is null.</summary>
    public void CancelCalls(string? name = null) => World.Routines.Cancel(this, name);

    public bool IsCallPending(string name) => World.Routines.IsPending(this, name);

    public override string ToString() => $"{GetType().Name} on {(_object?.Name ?? "nothing")}";
}

/// <summary>The hooks a component type overrides. The world calls only those: most components override a few, and a
/// copy of a unit would otherwise make hundreds of calls to empty ones.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    FirstFrame = 8,
    Edited = 16,
    Created = 32,
    Enabled = 64,
    Disabled = 128,
    Destroyed = 256,
    /// <summary>Any contact or trigger hook.</summary>
    Contacts = 512,
}

internal static class HookMaskCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type t) => Cache.GetOrAdd(t, Compute);

    private static HookMask Compute(Type t)
    {
        var mask = HookMask.None;
        if (Overrides(t, "OnFrame")) mask |= HookMask.Frame;
        if (Overrides(t, "OnLateFrame")) mask |= HookMask.LateFrame;
        if (Overrides(t, "OnPhysicsStep")) mask |= HookMask.PhysicsStep;
        if (Overrides(t, "OnFirstFrame")) mask |= HookMask.FirstFrame;
        if (Overrides(t, "OnEdited")) mask |= HookMask.Edited;
        if (Overrides(t, "OnCreated")) mask |= HookMask.Created;
        if (Overrides(t, "OnEnabled")) mask |= HookMask.Enabled;
        if (Overrides(t, "OnDisabled")) mask |= HookMask.Disabled;
        if (Overrides(t, "OnDestroyed")) mask |= HookMask.Destroyed;
        if (Physics.ContactHookTable.Compute(t) != Physics.ContactHooks.None) mask |= HookMask.Contacts;
        return mask;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
