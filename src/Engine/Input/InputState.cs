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
/// Axes: "Horizontal" (d/right minus a/left), "Vertical" (w/up minus s/down), "Mouse X" and "Mouse Y" (pointer motion).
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

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The screen (window) size in pixels; 1280x720 when headless.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Wheel movement this frame.</summary>
    public float Scroll { get; set; }

    /// <summary>Characters typed this frame, for text fields.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    // ---- feeding ----

    public void SetKey(string key, bool down)
    {
        if (down)
        {
            if (_held.Add(key)) _wentDown.Add(key);
        }
        else if (_held.Remove(key)) _wentUp.Add(key);
    }

    /// <summary>The system repeats a held key (text editing: backspace held down deletes on).</summary>
    public void SetKeyRepeat(string key)
    {
        if (_held.Contains(key)) _repeated.Add(key);
    }

    /// <summary>Puts a finger down at a position, or moves it.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id != id) continue;
            _touches[i] = new TouchPoint(id, position);
            return;
        }
        _touches.Add(new TouchPoint(id, position));
    }

    public void ReleaseTouch(int id) => _touches.RemoveAll(t => t.Id == id);

    public void SetPointerPosition(Vector2 position)
    {
        _pointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    /// <summary>Button 0 is the primary (left), 1 the secondary (right), 2 the middle.</summary>
    public void SetPointerButton(int button, bool down)
    {
        if ((uint)button >= _buttons.Length) return;
        if (_buttons[button] == down) return;
        _buttons[button] = down;
        if (down) _buttonsDown[button] = true; else _buttonsUp[button] = true;
    }

    /// <summary>Overrides an axis until cleared with null (tests, or a backend with a game pad).</summary>
    public void SetAxis(string axis, float? value)
    {
        if (value is float v) _axisOverrides[axis] = v; else _axisOverrides.Remove(axis);
    }

    public void Type(char c) => _typed.Add(c);

    public void Type(string text)
    {
        foreach (var c in text) _typed.Add(c);
    }

    // ---- reading ----

    public bool GetKey(string key) => _held.Contains(key);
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
            "Horizontal" => Pair("d", "a", "right", "left"),
            "Vertical" => Pair("w", "s", "up", "down"),
            "Mouse X" => _pointerDelta.X * 0.1f,
            "Mouse Y" => -_pointerDelta.Y * 0.1f,
            _ => 0f,
        };
    }

    private float Pair(string plus, string minus, string plusAlt, string minusAlt)
    {
        float v = 0f;
        if (_held.Contains(plus) || _held.Contains(plusAlt)) v += 1f;
        if (_held.Contains(minus) || _held.Contains(minusAlt)) v -= 1f;
        return v;
    }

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
        Scroll = 0f;
    }

    /// <summary>Lets go of every key and button (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in _held.ToArray()) SetKey(k, false);
        for (int i = 0; i < _buttons.Length; i++) SetPointerButton(i, false);
        _touches.Clear();
    }
}

/// <summary>A finger on the screen: its id stays the same while it is down; position in screen pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
