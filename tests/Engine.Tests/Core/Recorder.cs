using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Tests.Core;

/// <summary>Writes every hook it receives, with its object's name, into a shared journal.</summary>
public class Recorder : Component
{
    public static List<string>? Journal;
    public string label = "";
    public float lastDelta = -1f;
    public int frames;
    public int steps;

    private void Note(string hook) => Journal?.Add($"{(label.Length > 0 ? label : Object.Name)}.{hook}");

    protected override void OnEdited() => Note("edited");
    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame()
    {
        frames++;
        lastDelta = DeltaTime;
        Note("frame");
    }
    protected override void OnLateFrame() => Note("late");
    protected override void OnPhysicsStep()
    {
        steps++;
        Note("step");
    }
    protected override void OnDestroyed() => Note("destroyed");
}

/// <summary>Reads a reference on creation, to show that every object is bound before any creation hook runs.</summary>
public class ReferenceReader : Component
{
    public Recorder? other;
    public string seen = "";

    protected override void OnCreated() => seen = other is null ? "null" : other.label;
}

/// <summary>Switches its first child on at load time, as a view refresh does in the editing step.</summary>
public class ActivatorOnEdit : Recorder
{
    protected override void OnEdited()
    {
        base.OnEdited();
        Transform.GetChild(0).Object.SetActive(true);
    }
}

/// <summary>Records through the hooks it inherits, overriding none of its own.</summary>
public class InheritedRecorder : Recorder
{
}

/// <summary>Overrides no hook at all.</summary>
public class Inert : Component
{
}
