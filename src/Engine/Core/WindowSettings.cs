namespace Ravelmoor.Engine.Core;

/// <summary>
/// What the game asks of its window: full screen, vertical sync and a frame-rate cap (quitting is the world's). The desktop host
/// applies a change at the start of the next frame; without a window the values are kept and nothing else happens.
/// The host also writes <see cref="Fullscreen"/> back when the player toggles it with its own key (F11).
/// </summary>
public sealed class WindowSettings : IWorldModule
{
    private int _frameRateCap;

    /// <summary>The world's window settings (every world has them).</summary>
    public static WindowSettings Of(World world) => world.GetOrAddModule(static _ => new WindowSettings());

    /// <summary>Borderless full screen on the window's monitor.</summary>
    public bool Fullscreen { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>At most this many frames a second; 0 for no cap.</summary>
    public int FrameRateCap
    {
        get => _frameRateCap;
        set => _frameRateCap = Math.Clamp(value, 0, 1000);
    }
}
