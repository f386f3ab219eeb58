using System.Globalization;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Units;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// The soldier's hit points on the HUD: a bar that shrinks and reddens as they fall, the figures beside it, and, at 0,
/// the note that says what that means (the soldier still moves but cannot fire until revived). The full bar is the
/// most hit points the soldier has had in the level.
/// </summary>
public class HitPointBar : Component
{
    /// <summary>The soldier; the object tagged "player" when not set.</summary>
    public SceneObject? player;
    public Image? fill;
    public Label? value;

    /// <summary>Shown while the soldier is at 0 hit points.</summary>
    public SceneObject? downNote;
    public Color fullColor = new(0.3f, 0.85f, 0.35f);
    public Color lowColor = new(0.95f, 0.2f, 0.15f);

    private float _fullWidth;
    private int _most;
    private int? _shown;

    /// <summary>Hit points shown now, and the most the soldier has had.</summary>
    public (int HitPoints, int Most) Shown => (_shown ?? 0, _most);

    protected override void OnFirstFrame()
    {
        if (fill.Exists()) _fullWidth = fill!.size.X;
    }

    protected override void OnLateFrame()
    {
        if (!player.Exists()) player = World.FindWithTag(AI_Behavior.PlayerTag);
        var unit = player.Live()?.GetComponent<AI_Behavior>();
        if (unit is null) return;
        int hp = unit.hitPoints;
        if (hp > _most) _most = hp;
        if (_shown == hp) return; // no string a frame
        _shown = hp;
        float share = _most > 0 ? Math.Clamp(hp / (float)_most, 0f, 1f) : 0f;
        if (fill.Exists())
        {
            fill!.size = fill.size with { X = _fullWidth * share };
            fill.color = Color.Lerp(lowColor, fullColor, share);
        }
        if (value.Exists())
            value!.text = Math.Max(0, hp).ToString(CultureInfo.InvariantCulture) + " / " + _most.ToString(CultureInfo.InvariantCulture);
        if (downNote.Exists() && downNote!.ActiveSelf != (hp <= 0)) downNote.SetActive(hp <= 0);
    }
}
