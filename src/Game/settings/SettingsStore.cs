using Ravelmoor.Engine.Audio;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Input;

namespace Ravelmoor.Game.Settings;

/// <summary>
/// The player's settings while the game runs: read from the settings file when the world is made, applied at once
/// whenever they change (volumes to the sound, full screen, vsync and the cap to the window, keys to the input) and
/// written back to the file. A change of full screen made with the window's own key (F11) is kept too.
/// </summary>
public sealed class SettingsStore : IWorldModule
{
    private readonly World _world;
    private GameSettings _current = new();

    private SettingsStore(World world)
    {
        _world = world;
        GameActions.Define(world.Input.Bindings);
    }

    /// <summary>The world's settings, added (with the defaults, not yet read) on first use.</summary>
    public static SettingsStore Of(World world) => world.GetOrAddModule(static w => new SettingsStore(w));

    /// <summary>A copy of the settings in force; change them through <see cref="Change"/>.</summary>
    public GameSettings Current => _current.Copy();

    /// <summary>The settings in force themselves, to read without a copy (the settings screen shows them every frame);
    /// never changed through this.</summary>
    internal GameSettings InForce => _current;

    public bool ReducedMotion => _current.reducedMotion;

    /// <summary>Reads the settings file (or takes the defaults) and applies it.</summary>
    public void Load()
    {
        _current = SettingsFile.Read(_world, _world.Input.Bindings.Actions);
        Apply();
    }

    /// <summary>Changes the settings, applies them at once and saves them.</summary>
    public void Change(Action<GameSettings> edit)
    {
        var next = _current.Copy();
        edit(next);
        _current = next;
        Apply();
        Save();
    }

    /// <summary>Binds a key to an action, unless another action has it or it is kept for something fixed.</summary>
    public BindResult Bind(string action, string key, out string? holder)
    {
        var bindings = _world.Input.Bindings;
        var result = bindings.Bind(action, key, out holder);
        if (result == BindResult.Bound) Change(s => s.keys = KeysOf(bindings));
        return result;
    }

    /// <summary>Every key back to its default.</summary>
    public void ResetKeys() => Change(s => s.keys.Clear());

    public bool Save() => SettingsFile.Write(_world, _current);

    private void Apply()
    {
        var s = _current;
        var audio = AudioSystem.Of(_world);
        audio.MasterVolume = s.masterVolume;
        audio.MusicVolume = s.musicVolume;
        audio.EffectsVolume = s.effectsVolume;

        var window = WindowSettings.Of(_world);
        window.Fullscreen = s.fullscreen;
        window.VSync = s.vsync;
        window.FrameRateCap = s.frameRateCap;

        var bindings = _world.Input.Bindings;
        if (!bindings.BindAll(s.keys, out var problem))
        {
            _world.Log.Warning($"settings: the keys cannot be used as they are ({problem}); every key is at its default");
            bindings.Reset();
        }
        s.keys = KeysOf(bindings);
    }

    private static Dictionary<string, string> KeysOf(KeyBindings bindings)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in bindings.Actions) keys[a] = bindings.KeyFor(a)!;
        return keys;
    }

    FramePhase IWorldModule.Phases => FramePhase.BeforeSteps;

    void IWorldModule.Run(FramePhase phase, float dt)
    {
        // The window's own full-screen key changed it: keep the player's choice.
        bool fullscreen = WindowSettings.Of(_world).Fullscreen;
        if (fullscreen != _current.fullscreen) KeepFullscreen(fullscreen);
    }

    // Apart from the per-frame check, whose captured value would otherwise be a new closure every frame.
    private void KeepFullscreen(bool fullscreen) => Change(s => s.fullscreen = fullscreen);
}
