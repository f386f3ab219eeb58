namespace Ravelmoor.Game.Settings;

/// <summary>The player's settings as they are kept in the settings file. Volumes are 0..1.</summary>
public sealed class GameSettings
{
    /// <summary>Frame-rate caps offered on the settings screen; 0 is none.</summary>
    public static readonly int[] FrameRateCaps = [0, 30, 60, 120, 144];

    public float masterVolume = 0.8f;
    public float musicVolume = 0.6f;
    public float effectsVolume = 0.8f;
    public bool fullscreen;
    public bool vsync = true;

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int frameRateCap;

    /// <summary>No flashes (the bright flash of a unit that is hit).</summary>
    public bool reducedMotion;

    /// <summary>Key per action, in the order of the actions; actions missing here keep their default key.</summary>
    public Dictionary<string, string> keys = new(StringComparer.Ordinal);

    public GameSettings Copy()
    {
        var c = (GameSettings)MemberwiseClone();
        c.keys = new Dictionary<string, string>(keys, StringComparer.Ordinal);
        return c;
    }
}
