using System.Globalization;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// Tells a returning player where the game picked up: when the game controller sends the player on to the level of
/// the save, the label on this object shows "Continuing: level N" in that level for a few seconds (N as the result
/// screen numbers the levels: build index + 1). Nothing shows when the level was opened directly.
/// </summary>
public class ContinueNotice : Component
{
    /// <summary>Real seconds the notice stays (it stays while paused, too).</summary>
    public float showFor = 4f;

    private double _hideAt = double.NegativeInfinity;

    /// <summary>Notes, before the load, that the next scene is the saved level the player resumes at.</summary>
    public static void Resuming(World world, string level) => world.GetOrAddModule(static _ => new Pending()).Level = level;

    /// <summary>The text for a level: "Continuing: level N" for the numbered levels, else with the scene's name.</summary>
    public static string TextFor(World world, string level)
    {
        int index = world.BuildList.IndexOf(level);
        bool numbered = level.StartsWith("level", StringComparison.Ordinal) && index >= 0 &&
            int.TryParse(level.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out _);
        return numbered
            ? "Continuing: level " + (index + 1).ToString(CultureInfo.InvariantCulture)
            : "Continuing: " + level;
    }

    protected override void OnCreated()
    {
        var label = GetComponent<Label>();
        if (label is not null) label.text = "";
        var pending = World.GetModule<Pending>();
        if (pending?.Level is not { } level || level != World.ActiveScene.Name) return;
        pending.Level = null;
        if (label is not null) label.text = TextFor(World, level);
        _hideAt = World.UnscaledTime + showFor;
    }

    protected override void OnLateFrame()
    {
        var label = GetComponent<Label>();
        if (label is not null && label.text.Length > 0 && World.UnscaledTime >= _hideAt) label.text = "";
    }

    /// <summary>The saved level being loaded, carried over the scene change.</summary>
    private sealed class Pending : IWorldModule
    {
        public string? Level { get; set; }
    }
}
