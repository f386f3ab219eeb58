using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// Due reminders shown in the game where the desktop cannot show them: a banner at the top of the screen for a few
/// seconds of real time. Built in code, so any scene can show it.
/// </summary>
public sealed class ReminderToast : Component
{
    public const float ShownSeconds = 6f;

    public float remaining = ShownSeconds;
    public Label? text;

    /// <summary>Shows the reminders in the current scene; false while no scene is loaded to show them in.</summary>
    public static bool ShowIn(World world, IReadOnlyList<PendingReminder> due)
    {
        if (due.Count == 0 || world.ActiveScene.BuildIndex < 0) return false;
        var root = world.CreateObject("ReminderToast");
        root.AddComponent<Canvas>().sortOrder = 900;
        var back = root.AddComponent<Image>();
        back.anchor = new Vector2(0.5f, 0f);
        back.pivot = new Vector2(0.5f, 0f);
        back.position = new Vector2(0, 90);
        back.size = new Vector2(620, 84);
        back.color = new Color(0.1f, 0.3f, 0.5f, 0.94f);
        var label = world.CreateObject("Text", root.Transform).AddComponent<Label>();
        label.anchor = new Vector2(0.5f, 0f);
        label.pivot = new Vector2(0.5f, 0f);
        label.position = new Vector2(0, 94);
        label.size = new Vector2(600, 76);
        var first = due[0];
        label.text = first.Title + "\n" + first.Message + (due.Count > 1 ? $"  ({due.Count} reminders)" : "");
        label.fontSize = 26;
        var toast = root.AddComponent<ReminderToast>();
        toast.text = label;
        return true;
    }

    protected override void OnFrame()
    {
        remaining -= World.UnscaledDeltaTime;
        if (remaining <= 0f) World.Destroy(Object);
    }
}
