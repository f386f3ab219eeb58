using System.Numerics;

namespace Ravelmoor.Engine.Input;

/// <summary>Buttons of a game pad by where they sit, whatever the pad prints on them.</summary>
public enum PadButton
{
    /// <summary>The bottom face button (A on most pads).</summary>
    South,

    /// <summary>The right face button (B).</summary>
    East,

    /// <summary>The left face button (X).</summary>
    West,

    /// <summary>The top face button (Y).</summary>
    North,
    Start,
    Select,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
    LeftStickPress,
    RightStickPress,
}

/// <summary>A direction to move focus in menus, from the d-pad or a tilt of the left stick.</summary>
public enum PadDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The first game pad as the game reads it this frame, fed by a backend or a test like the keys. Sticks are in -1..1
/// with +Y up (pushed away from the player) and +X right. A pad that is unplugged lets go of every button (with the
/// went-up edges) and centres its sticks, so nothing stays held; plugging one in starts from rest. Every change is
/// passed on like the keys' (a replay records and plays back the pad too).
/// </summary>
public sealed class GamepadState
{
    /// <summary>How far the left stick must lean to count as a press of a direction for menus.</summary>
    public const float NavigationTilt = 0.6f;

    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly bool[] _stickLean = new bool[4];
    private readonly bool[] _directionDown = new bool[4];
    private readonly Action<InputEvent>? _tell;
    private bool _unplugging;

    public GamepadState()
    {
    }

    /// <param name="tell">told every change fed in (the input passes them on to a replay's recorder).</param>
    internal GamepadState(Action<InputEvent> tell) => _tell = tell;

    /// <summary>Whether a pad is plugged in.</summary>
    public bool Connected { get; private set; }

    /// <summary>The pad's name as the system gives it, or "" with none.</summary>
    public string Name { get; private set; } = "";

    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }

    /// <summary>Plugged in or out: either way every button is let go and the sticks are centred.</summary>
    public void SetConnected(bool connected, string name = "")
    {
        if (connected == Connected) return;
        _tell?.Invoke(new InputEvent(InputEventKind.PadConnected, name, Down: connected));
        _unplugging = true; // the buttons let go here come back with the change itself when it is fed again
        ReleaseAll();
        _unplugging = false;
        Connected = connected;
        Name = connected ? name : "";
    }

    public void SetButton(PadButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i >= (uint)ButtonCount || _held[i] == down) return;
        if (down && !Connected) return;
        if (!_unplugging) _tell?.Invoke(new InputEvent(InputEventKind.PadButton, Id: i, Down: down));
        _held[i] = down;
        if (down) _down[i] = true; else _up[i] = true;
        if (down && DirectionOf(button) is PadDirection d) _directionDown[(int)d] = true;
    }

    public void SetLeftStick(Vector2 value)
    {
        if (!Connected) value = Vector2.Zero;
        var shaped = Clamp(value);
        if (shaped != LeftStick) _tell?.Invoke(new InputEvent(InputEventKind.PadStick, Id: 0, X: shaped.X, Y: shaped.Y));
        LeftStick = shaped;
        // A lean past the tilt counts once as a press of that direction, until the stick comes back.
        Lean(PadDirection.Up, LeftStick.Y >= NavigationTilt);
        Lean(PadDirection.Down, LeftStick.Y <= -NavigationTilt);
        Lean(PadDirection.Left, LeftStick.X <= -NavigationTilt);
        Lean(PadDirection.Right, LeftStick.X >= NavigationTilt);
    }

    public void SetRightStick(Vector2 value)
    {
        var shaped = Connected ? Clamp(value) : Vector2.Zero;
        if (shaped != RightStick) _tell?.Invoke(new InputEvent(InputEventKind.PadStick, Id: 1, X: shaped.X, Y: shaped.Y));
        RightStick = shaped;
    }

    public bool GetButton(PadButton button) => _held[(int)button];

    /// <summary>Marks a press of this frame as used, so that later readers this frame do not see it (the UI takes A
    /// when it presses the focused widget; the button still reads as held).</summary>
    public void TakeButtonDown(PadButton button) => _down[(int)button] = false;
    public bool GetButtonDown(PadButton button) => _down[(int)button];
    public bool GetButtonUp(PadButton button) => _up[(int)button];

    /// <summary>The d-pad pressed this way this frame, or the left stick leaning over to it this frame.</summary>
    public bool GetDirectionDown(PadDirection direction) => _directionDown[(int)direction];

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_directionDown);
    }

    private void ReleaseAll()
    {
        for (int i = 0; i < ButtonCount; i++) SetButton((PadButton)i, false);
        LeftStick = Vector2.Zero;
        RightStick = Vector2.Zero;
        Array.Clear(_stickLean);
    }

    private void Lean(PadDirection d, bool leaning)
    {
        int i = (int)d;
        if (leaning && !_stickLean[i]) _directionDown[i] = true;
        _stickLean[i] = leaning;
    }

    private static PadDirection? DirectionOf(PadButton b) => b switch
    {
        PadButton.DpadUp => PadDirection.Up,
        PadButton.DpadDown => PadDirection.Down,
        PadButton.DpadLeft => PadDirection.Left,
        PadButton.DpadRight => PadDirection.Right,
        _ => null,
    };

    private static Vector2 Clamp(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        v = Vector2.Clamp(v, -Vector2.One, Vector2.One);
        float len = v.Length();
        return len > 1f ? v / len : v;
    }
}
