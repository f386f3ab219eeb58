using System.Globalization;
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Missions;

/// <summary>
/// The island campaign, in stages: escape the city to the boat (0), sail to Skull Island (1) and survive there while the
/// countdown runs, then sail on to the mansion island (3); a scene can also start at Skull Island (1) or beside the
/// mansion island (2). It writes the caption, moves the target marker from goal to goal, and shows and hides the
/// spawner groups as the player moves on. Stages only go forward; the level itself still ends at the end zone.
/// </summary>
public class Mission_Controller : Component
{
    public const string EscapeText = "Mission: Escape the city!";
    public const string SecondsSuffix = " secs!";

    /// <summary>Reach radius of the boat area; the islands count from <c>maxDistance + 20</c>.</summary>
    public int maxDistance = 15;

    /// <summary>Seconds left of the survival on Skull Island.</summary>
    public float timeLeft = 99f;
    public Label? missionStatus;
    public SceneObject? player;
    public SceneObject? ship;
    public int currentLevel;
    public SceneObject? boatArea;
    public string level1Text = "Mission: Sail to Skull Island";
    public SceneObject? skullIslandArea;
    public string level2Text = "Mission: Survive ";
    public SceneObject? mansionIslandArea;
    public string level3Text = "Mission: Sail to target";
    public SceneObject? level4Area;
    public string level4Text = "Mission: Follow the Target";
    public SceneObject? enemySpawnHabana;
    public SceneObject? enemySpawnSkullIsland;
    public SceneObject? enemySpawnMansionIsland;

    private int _shownSeconds = -1;
    private string? _shownCaption, _shownPrefix;

    private float IslandRadius => maxDistance + 20;

    protected override void OnFirstFrame()
    {
        var unit = player.Live();
        if (unit is null) return;
        var boat = ship.Live();
        if (boat is null) return;

        if (currentLevel == 0)
        {
            SetCaption(EscapeText);
            switchTarget(boat);
            enemySpawnHabana.Live()?.SetActive(true);
        }
        else if (currentLevel == 1 && skullIslandArea.Live() is { } skull)
        {
            var at = skull.Transform.Position;
            unit.Transform.Position = at + new Vector3(0, 5, 0);
            boat.Transform.Position = at + new Vector3(20, 0, 25);
        }
        else if (currentLevel == 2 && mansionIslandArea.Live() is { } mansion)
        {
            boat.Transform.Position = mansion.Transform.Position + new Vector3(80, 0, 60);
            unit.Transform.Position = boat.Transform.Position + new Vector3(2, 5, 0);
        }
    }

    protected override void OnFrame()
    {
        var unit = player.Live();
        switch (currentLevel)
        {
            case 0:
                if (unit is null || boatArea.Live() is not { } area || Distance(unit, area) >= maxDistance) return;
                SetCaption(level1Text);
                SetMarker(ship, false);
                SetMarker(skullIslandArea, true);
                currentLevel = 1;
                return;
            case 1:
                if (unit is null || skullIslandArea.Live() is not { } skull || Distance(unit, skull) >= IslandRadius) return;
                enemySpawnHabana.Live()?.SetActive(false);
                // A scene may start the countdown below zero; the caption still never counts below 0.
                int shown = Math.Max(0, (int)timeLeft);
                // The caption's text is made again only when the whole seconds shown change.
                if (shown != _shownSeconds || _shownCaption is null || !ReferenceEquals(_shownPrefix, level2Text))
                {
                    _shownCaption = level2Text + shown.ToString(CultureInfo.InvariantCulture) + SecondsSuffix;
                    _shownSeconds = shown;
                    _shownPrefix = level2Text;
                }
                SetCaption(_shownCaption);
                enemySpawnSkullIsland.Live()?.SetActive(true);
                timeLeft -= DeltaTime;
                if (timeLeft < 0f)
                {
                    currentLevel = 3;
                    SetCaption(level3Text);
                    SetMarker(skullIslandArea, false);
                    SetMarker(mansionIslandArea, true);
                    timeLeft = 120f;
                }
                return;
            case 3:
                if (unit is null || mansionIslandArea.Live() is not { } mansion || Distance(unit, mansion) >= IslandRadius) return;
                enemySpawnSkullIsland.Live()?.SetActive(false);
                return;
        }
    }

    /// <summary>Flips the target marker of <paramref name="gObject"/> on or off.</summary>
    public void switchTarget(SceneObject? gObject)
    {
        var marker = gObject.Live()?.GetComponent<TargetMarker>();
        if (marker is not null) marker.Enabled = !marker.Enabled;
    }

    /// <summary>Removes every enemy at once, without their dying step: they pay no gold.</summary>
    public void clearEnemies()
    {
        foreach (var enemy in World.FindAllWithTag(Tags.Enemy)) World.Destroy(enemy);
    }

    private static float Distance(SceneObject a, SceneObject b) => Vector3.Distance(a.Transform.Position, b.Transform.Position);

    private void SetCaption(string text)
    {
        var label = missionStatus.Live();
        if (label is not null) label.text = text;
    }

    private static void SetMarker(SceneObject? target, bool on)
    {
        var marker = target.Live()?.GetComponent<TargetMarker>();
        if (marker is not null) marker.Enabled = on;
    }
}
