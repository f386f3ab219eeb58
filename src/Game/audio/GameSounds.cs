using Ravelmoor.Engine.Audio;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Audio;

/// <summary>
/// The game's sound cues and music. Components play a cue by name (<c>GameSounds.Play(World, GameSounds.Shot)</c>);
/// every button click clicks; each scene picks its music when it has loaded: the level loop where a game controller
/// is, the menu loop in the main menu, none elsewhere. A cue repeated within a few hundredths of a second (a burst of
/// shots from several units in one frame) plays once, so that a crowd does not pile sounds on each other.
/// </summary>
public sealed class GameSounds : IWorldModule
{
    public const string Shot = "shot";
    public const string Hit = "hit";
    public const string Death = "death";
    public const string Pickup = "pickup";
    public const string Bomb = "bomb";
    public const string Board = "board";
    public const string Click = "click";
    public const string Win = "win";
    public const string Loss = "loss";
    public const string Power = "power";
    public const string Danger = "danger";
    public const string MenuMusic = "music menu";
    public const string LevelMusic = "music level";

    /// <summary>Real seconds within which a cue is not played again.</summary>
    public const double RepeatGap = 0.05;

    private readonly World _world;
    private readonly Dictionary<string, double> _lastPlayed = new(StringComparer.Ordinal);
    private UiSystem? _ui;

    private GameSounds(World world) => _world = world;

    public static GameSounds Of(World world) => world.GetOrAddModule(static w => new GameSounds(w));

    /// <summary>Plays a cue at its own volume (0..1), mixed by the settings' volumes; unknown cues do nothing.</summary>
    public static void Play(World world, string cue, float volume = 1f) => Of(world).PlayCue(cue, volume);

    public void PlayCue(string cue, float volume = 1f)
    {
        var clip = SoundBank.Get(cue);
        if (clip is null) return;
        double now = _world.UnscaledTime;
        if (_lastPlayed.TryGetValue(cue, out var last) && now - last < RepeatGap && now >= last) return;
        _lastPlayed[cue] = now;
        AudioSystem.Of(_world).Play(clip, volume);
    }

    /// <summary>Hooks the clicks of the world's buttons (once).</summary>
    public void Attach()
    {
        if (_ui is not null) return;
        _ui = UiSystem.Of(_world);
        if (_ui is not null) _ui.ButtonClicked += _ => PlayCue(Click, 0.7f);
    }

    void IWorldModule.SceneLoaded()
    {
        var scene = _world.ActiveScene.Name;
        string? music = _world.Find(GameController.ObjectName) is not null ? LevelMusic
            : scene == GameBoot.MainMenuScene ? MenuMusic
            : null;
        AudioSystem.Of(_world).PlayMusic(music is null ? null : SoundBank.Get(music));
    }
}
