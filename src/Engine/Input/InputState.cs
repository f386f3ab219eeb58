using System.Numerics;

namespace Ravelmoor.Engine.Input;

/// <summary>
/// Keys, named axes and the pointer as the game reads them this frame. A backend (the desktop window) or a test feeds
/// it before the frame; edges (went down / went up this frame) are cleared after each frame.
/// Key names are lower case: "a".."z", "0".."9", "space", "escape", "enter", "left", "right", "up", "down",
/// "left shift", "tab", "backspace", "f1".."f12"; the desktop backend also gives "right shift", "left ctrl",
/// "right ctrl", "left alt", "right alt", "delete", "insert", "home", "end", "page up", "page down", "minus", "equals",
/// "comma", "period", "slash", "semicolon", "apostrophe", "left bracket", "right bracket", "backslash", "backquote",
/// "keypad 0".."keypad 9" and "keypad enter".
/// Touches (where the system gives them) are listed by id with their positions; a finger lifted drops out of the list.
/// Axes: "Horizontal" (the move-right key or right arrow minus the move-left key or left arrow, plus the pad's left
/// stick), "Vertical" (likewise up and down), "Mouse X" and "Mouse Y" (pointer motion). The movement keys are those of
/// <see cref="Bindings"/> (W A S D unless remapped).
/// <para>
/// Every change fed in is also handed to <see cref="Fed"/> as an <see cref="InputEvent"/> (a replay records them), and
/// <see cref="Apply"/> feeds one back. A new kind of device (a gamepad) adds its feeding method, its event kind and
/// its case in <see cref="Apply"/>; the replay file and what reads the input need no change.
/// </para>
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wentDown = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wentUp = new(StringComparer.Ordinal);
    private readonly HashSet<string> _repeated = new(StringComparer.Ordinal);
    private readonly List<TouchPoint> _touches = new();
    private readonly Dictionary<string, float> _axisOverrides = new(StringComparer.Ordinal);
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly List<char> _typed = new();
    private Vector2 _pointerDelta;
    private bool _keysTaken;
    private bool _releaseKeysAtEndOfFrame;
    private Vector2 _screenSize = new(1280, 720);
    private float _scroll;
    private bool _releasing;

    public InputState() => Gamepad = new GamepadState(e => Tell(e));

    /// <summary>The first game pad.</summary>
    public GamepadState Gamepad { get; }

    /// <summary>Which key does which action (movement, and the game's own actions).</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>
    /// Whether something reads raw keys now (a key being chosen for a binding), so that the shortcuts and movement
    /// leave them alone. Taken from the moment of <see cref="TakeKeys"/>; given back at the end of the frame of
    /// <see cref="GiveBackKeys"/>, so the key that was caught does nothing else in that frame.
    /// </summary>
    public bool KeysTaken => _keysTaken;

    public void TakeKeys()
    {
        _keysTaken = true;
        _releaseKeysAtEndOfFrame = false;
    }

    public void GiveBackKeys()
    {
        if (_keysTaken) _releaseKeysAtEndOfFrame = true;
    }

    /// <summary>Receives every change fed in, in order (replays record them). Feeding that changes nothing is not passed on.</summary>
    public Action<InputEvent>? Fed { get; set; }

    private void Tell(in InputEvent e)
    {
        if (!_releasing) Fed?.Invoke(e);
    }

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The screen (window) size in pixels; 1280x720 when headless.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (value == _screenSize) return;
            _screenSize = value;
            Tell(new InputEvent(InputEventKind.Screen, X: value.X, Y: value.Y));
        }
    }

    /// <summary>Wheel movement this frame.</summary>
    public float Scroll
    {
        get => _scroll;
        set
        {
            if (value == _scroll) return;
            _scroll = value;
            Tell(new InputEvent(InputEventKind.Scroll, X: value));
        }
    }

    /// <summary>Characters typed this frame, for text fields.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    // ---- feeding ----

    public void SetKey(string key, bool down)
    {
        if (down)
        {
            if (!_held.Add(key)) return;
            _wentDown.Add(key);
        }
        else if (_held.Remove(key)) _wentUp.Add(key);
        else return;
        Tell(new InputEvent(InputEventKind.Key, key, Down: down));
    }

    /// <summary>The system repeats a held key (text editing: backspace held down deletes on).</summary>
    public void SetKeyRepeat(string key)
    {
        if (_held.Contains(key) && _repeated.Add(key)) Tell(new InputEvent(InputEventKind.KeyRepeat, key));
    }

    /// <summary>Puts a finger down at a position, or moves it.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        int i = 0;
        while (i < _touches.Count && _touches[i].Id != id) i++;
        if (i < _touches.Count)
        {
            if (_touches[i].Position == position) return;
            _touches[i] = new TouchPoint(id, position);
        }
        else _touches.Add(new TouchPoint(id, position));
        Tell(new InputEvent(InputEventKind.Touch, Id: id, X: position.X, Y: position.Y));
    }

    public void ReleaseTouch(int id)
    {
        if (_touches.RemoveAll(t => t.Id == id) > 0) Tell(new InputEvent(InputEventKind.TouchUp, Id: id));
    }

    public void SetPointerPosition(Vector2 position)
    {
        if (position == PointerPosition) return;
        _pointerDelta += position - PointerPosition;
        PointerPosition = position;
        Tell(new InputEvent(InputEventKind.Pointer, X: position.X, Y: position.Y));
    }

    /// <summary>Button 0 is the primary (left), 1 the secondary (right), 2 the middle.</summary>
    public void SetPointerButton(int button, bool down)
    {
        if ((uint)button >= _buttons.Length) return;
        if (_buttons[button] == down) return;
        _buttons[button] = down;
        if (down) _buttonsDown[button] = true; else _buttonsUp[button] = true;
        Tell(new InputEvent(InputEventKind.Button, Id: button, Down: down));
    }

    /// <summary>Overrides an axis until cleared with null (tests, or a backend with a game pad).</summary>
    public void SetAxis(string axis, float? value)
    {
        if (value is float v)
        {
            if (_axisOverrides.TryGetValue(axis, out var old) && old.Equals(v)) return;
            _axisOverrides[axis] = v;
            Tell(new InputEvent(InputEventKind.Axis, axis, X: v));
        }
        else if (_axisOverrides.Remove(axis)) Tell(new InputEvent(InputEventKind.AxisCleared, axis));
    }

    public void Type(char c)
    {
        _typed.Add(c);
        Tell(new InputEvent(InputEventKind.Typed, Id: c));
    }

    public void Type(string text)
    {
        foreach (var c in text) Type(c);
    }

    /// <summary>Feeds a recorded change back in, as the feeding method that made it would.</summary>
    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Key: SetKey(e.Name!, e.Down); break;
            case InputEventKind.KeyRepeat: SetKeyRepeat(e.Name!); break;
            case InputEventKind.Touch: SetTouch(e.Id, new Vector2(e.X, e.Y)); break;
            case InputEventKind.TouchUp: ReleaseTouch(e.Id); break;
            case InputEventKind.Pointer: SetPointerPosition(new Vector2(e.X, e.Y)); break;
            case InputEventKind.Button: SetPointerButton(e.Id, e.Down); break;
            case InputEventKind.Axis: SetAxis(e.Name!, e.X); break;
            case InputEventKind.AxisCleared: SetAxis(e.Name!, null); break;
            case InputEventKind.Typed: Type((char)e.Id); break;
            case InputEventKind.Scroll: Scroll = e.X; break;
            case InputEventKind.Screen: ScreenSize = new Vector2(e.X, e.Y); break;
            case InputEventKind.ReleaseAll: ReleaseAll(); break;
            case InputEventKind.PadConnected: Gamepad.SetConnected(e.Down, e.Name ?? ""); break;
            case InputEventKind.PadButton: Gamepad.SetButton((PadButton)e.Id, e.Down); break;
            case InputEventKind.PadStick:
                if (e.Id == 0) Gamepad.SetLeftStick(new Vector2(e.X, e.Y));
                else Gamepad.SetRightStick(new Vector2(e.X, e.Y));
                break;
            default: throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "not an input event kind");
        }
    }

    // ---- reading ----

    public bool GetKey(string key) => _held.Contains(key);

    /// <summary>The keys that went down this frame (a key being chosen for a binding takes the first).</summary>
    public IReadOnlyCollection<string> KeysWentDown => _wentDown;
    public bool GetKeyDown(string key) => _wentDown.Contains(key);
    public bool GetKeyUp(string key) => _wentUp.Contains(key);

    /// <summary>
    /// Marks a key press of this frame as used: later readers this frame no longer see it go down (the key still reads as
    /// held). The UI takes Enter when it presses the focused widget, so that a shortcut on the same key does not press
    /// a second one.
    /// </summary>
    public void TakeKeyDown(string key)
    {
        _wentDown.Remove(key);
        _repeated.Remove(key);
    }

    /// <summary>Went down this frame, or repeated by the system while held.</summary>
    public bool GetKeyDownOrRepeat(string key) => _wentDown.Contains(key) || _repeated.Contains(key);

    /// <summary>Fingers on the screen now, in the order they came down.</summary>
    public IReadOnlyList<TouchPoint> Touches => _touches;
    public bool AnyKey => _held.Count > 0;

    public bool GetPointerButton(int button) => (uint)button < _buttons.Length && _buttons[button];
    public bool GetPointerButtonDown(int button) => (uint)button < _buttons.Length && _buttonsDown[button];
    public bool GetPointerButtonUp(int button) => (uint)button < _buttons.Length && _buttonsUp[button];

    public float GetAxis(string axis)
    {
        if (_axisOverrides.TryGetValue(axis, out var v)) return v;
        return axis switch
        {
            "Horizontal" => Math.Clamp(MoveKeys(KeyBindings.MoveRight, KeyBindings.MoveLeft, "right", "left") + Gamepad.LeftStick.X, -1f, 1f),
            "Vertical" => Math.Clamp(MoveKeys(KeyBindings.MoveUp, KeyBindings.MoveDown, "up", "down") + Gamepad.LeftStick.Y, -1f, 1f),
            "Mouse X" => _pointerDelta.X * 0.1f,
            "Mouse Y" => -_pointerDelta.Y * 0.1f,
            _ => 0f,
        };
    }

    /// <summary>+1, -1 or 0 from the bound movement keys and the fixed arrow beside each; nothing while the keys are taken.</summary>
    public float MoveKeys(string plusAction, string minusAction, string plusArrow, string minusArrow)
    {
        if (_keysTaken) return 0f;
        float v = 0f;
        if (Held(plusAction, plusArrow)) v += 1f;
        if (Held(minusAction, minusArrow)) v -= 1f;
        return v;
    }

    private bool Held(string action, string arrow) =>
        _held.Contains(arrow) || (Bindings.KeyFor(action) is { } k && _held.Contains(k));

    /// <summary>Called by the world after each frame.</summary>
    internal void EndFrame()
    {
        _wentDown.Clear();
        _wentUp.Clear();
        _repeated.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        _typed.Clear();
        _pointerDelta = Vector2.Zero;
        _scroll = 0f; // not a change fed in: the frame ended
        Gamepad.EndFrame();
        if (_releaseKeysAtEndOfFrame) _keysTaken = _releaseKeysAtEndOfFrame = false;
    }

    /// <summary>Lets go of every key and button (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Tell(new InputEvent(InputEventKind.ReleaseAll));
        _releasing = true;
        try
        {
            foreach (var k in _held.ToArray()) SetKey(k, false);
            for (int i = 0; i < _buttons.Length; i++) SetPointerButton(i, false);
            _touches.Clear();
        }
        finally
        {
            _releasing = false;
        }
    }
}

/// <summary>What was fed to the input: one change, as <see cref="InputState.Apply"/> takes it back.</summary>
public enum InputEventKind : byte
{
    Key = 1, KeyRepeat, Touch, TouchUp, Pointer, Button, Axis, AxisCleared, Typed, Scroll, Screen, ReleaseAll,

    /// <summary>The pad plugged in (<c>Down</c>) or out; <c>Name</c>: its name.</summary>
    PadConnected,

    /// <summary>A pad button (<c>Id</c>: the <see cref="Input.PadButton"/>) down or up.</summary>
    PadButton,

    /// <summary>A pad stick (<c>Id</c> 0 left, 1 right) at <c>X</c>, <c>Y</c>.</summary>
    PadStick,
}

/// <summary>One change fed to the input. <see cref="Name"/>: the key or axis; <see cref="Id"/>: the finger, the pointer
/// button or the typed character; <see cref="X"/>, <see cref="Y"/>: a position, a size, an axis or wheel value.</summary>
public readonly record struct InputEvent(InputEventKind Kind, string? Name = null, int Id = 0, float X = 0f, float Y = 0f, bool Down = false);

/// <summary>A finger on the screen: its id stays the same while it is down; position in screen pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
