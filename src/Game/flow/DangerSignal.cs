using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Audio;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// Warns that an enemy is closing in on the soldier: the screen's edges glow red, brighter and pulsing faster the
/// nearer the closest living enemy that attacks the player comes within <see cref="warnDistance"/>, so that a touch
/// (which ends the level) or a strike is never a surprise. The glow is every image under <see cref="glow"/>; their
/// colours' alpha is the signal.
/// </summary>
public class DangerSignal : Component
{
    /// <summary>The soldier; the object tagged "player" when not set.</summary>
    public SceneObject? player;
    public SceneObject? glow;
    public float warnDistance = 6f;

    /// <summary>Alpha of the edges with an enemy at the soldier.</summary>
    public float strongest = 0.75f;

    /// <summary>Real seconds between warning beats while the danger lasts; the beat comes faster as the enemy nears.</summary>
    public float beatInterval = 0.9f;

    private readonly List<(Image Image, Color Color)> _edges = new();
    private double _nextBeat;
    private readonly List<SceneObject> _enemies = new();

    /// <summary>0 with no enemy within <see cref="warnDistance"/>, rising to 1 as one reaches the soldier.</summary>
    public float Level { get; private set; }

    /// <summary>The distance to the nearest enemy that attacks the player (infinite with none).</summary>
    public float Nearest { get; private set; } = float.PositiveInfinity;

    protected override void OnFirstFrame()
    {
        if (!glow.Exists()) return;
        foreach (var image in glow!.GetComponentsInChildren<Image>(includeInactive: true)) _edges.Add((image, image.color));
        Show(0f);
    }

    protected override void OnLateFrame()
    {
        if (!player.Exists()) player = World.FindWithTag(AI_Behavior.PlayerTag);
        var soldier = player.Live();
        if (soldier is null) return;
        var here = soldier.Transform.Position;
        float nearest = float.PositiveInfinity;
        // The roster knows each enemy's behaviour from frame to frame.
        var units = UnitRoster.Of(World).Match(World, AI_Behavior.EnemyTag, _enemies);
        for (int i = 0; i < units.Length; i++)
        {
            var unit = units[i];
            if (unit is null || unit.hitPoints <= 0 || unit.attackingTag != AI_Behavior.PlayerTag) continue;
            var d = _enemies[i].Transform.Position - here;
            float flat = new Vector2(d.X, d.Z).Length();
            if (flat < nearest) nearest = flat;
        }
        Nearest = nearest;
        Level = warnDistance > 0f ? Math.Clamp(1f - nearest / warnDistance, 0f, 1f) : 0f;
        // A pulse on real time: it keeps beating over a frozen frame, and faster as the enemy nears.
        float pulse = Level > 0f ? 0.75f + 0.25f * MathF.Sin((float)World.UnscaledTime * (6f + 10f * Level)) : 0f;
        Show(Level * pulse);
        Beat();
    }

    /// <summary>A heartbeat sound while an enemy is near (not over a frozen frame), the first at once.</summary>
    private void Beat()
    {
        double now = World.UnscaledTime;
        if (Level <= 0f || World.TimeScale <= 0f)
        {
            _nextBeat = 0;
            return;
        }
        if (now < _nextBeat) return;
        GameSounds.Play(World, GameSounds.Danger, 0.5f + 0.5f * Level);
        _nextBeat = now + beatInterval * (1f - 0.5f * Level);
    }

    private void Show(float strength)
    {
        foreach (var (image, color) in _edges)
            if (image.Exists()) image.color = color.WithAlpha(color.A * strongest * strength);
    }
}
