using System.Text;
using Raylib_cs;
using Ravelmoor.Engine.Input;

namespace Ravelmoor.Engine.Desktop;

/// <summary>Copies raylib's keyboard, mouse and game pad state into the engine's input before each frame.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();

    private static readonly (GamepadButton Raylib, PadButton Engine)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftThumb, PadButton.LeftStickPress), (GamepadButton.RightThumb, PadButton.RightStickPress),
    ];
    private bool _hadFocus = true;
    private byte[] _padNameBytes = [];
    private string _padName = "";

    /// <summary>The pad's name as raylib gives it, made into a string only when it differs from the last one read (a
    /// connected pad is asked every frame).</summary>
    private unsafe string PadName(int pad)
    {
        sbyte* name = Raylib.GetGamepadName(pad);
        if (name is null) return "";
        var bytes = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)name);
        if (bytes.SequenceEqual(_padNameBytes)) return _padName;
        _padNameBytes = bytes.ToArray();
        return _padName = Encoding.UTF8.GetString(bytes);
    }

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('a' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, ((char)('0' + i)).ToString()));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "f" + (i + 1)));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, "keypad " + i));
        list.AddRange([
            (KeyboardKey.Space, "space"), (KeyboardKey.Escape, "escape"), (KeyboardKey.Enter, "enter"),
            (KeyboardKey.KpEnter, "keypad enter"), (KeyboardKey.Tab, "tab"), (KeyboardKey.Backspace, "backspace"),
            (KeyboardKey.Delete, "delete"), (KeyboardKey.Insert, "insert"), (KeyboardKey.Home, "home"), (KeyboardKey.End, "end"),
            (KeyboardKey.PageUp, "page up"), (KeyboardKey.PageDown, "page down"),
            (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"), (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"),
            (KeyboardKey.LeftShift, "left shift"), (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"), (KeyboardKey.RightControl, "right ctrl"),
            (KeyboardKey.LeftAlt, "left alt"), (KeyboardKey.RightAlt, "right alt"),
            (KeyboardKey.Minus, "minus"), (KeyboardKey.Equal, "equals"), (KeyboardKey.Comma, "comma"),
            (KeyboardKey.Period, "period"), (KeyboardKey.Slash, "slash"), (KeyboardKey.Semicolon, "semicolon"),
            (KeyboardKey.Apostrophe, "apostrophe"), (KeyboardKey.LeftBracket, "left bracket"),
            (KeyboardKey.RightBracket, "right bracket"), (KeyboardKey.Backslash, "backslash"), (KeyboardKey.Grave, "backquote"),
        ]);
        return list.ToArray();
    }

    /// <summary>Reads what raylib polled at the end of the last frame.</summary>
    public void Poll(InputState input)
    {
        input.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool focused = Raylib.IsWindowFocused();
        if (!focused && _hadFocus) input.ReleaseAll(); // keys let go while away would stay held otherwise
        _hadFocus = focused;

        foreach (var (key, name) in Keys)
        {
            input.SetKey(name, Raylib.IsKeyDown(key));
            if (Raylib.IsKeyPressedRepeat(key)) input.SetKeyRepeat(name);
        }
        // Through a span: a string per typed character is not needed.
        Span<char> utf16 = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            int n = new Rune(c).EncodeToUtf16(utf16);
            for (int i = 0; i < n; i++) input.Type(utf16[i]);
        }

        input.SetPointerPosition(Raylib.GetMousePosition());
        input.SetPointerButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetPointerButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.Scroll += Raylib.GetMouseWheelMove();
        PollGamepad(input.Gamepad);
        // Touches: raylib's desktop backend reports the mouse as touch 0, which is the pointer already; a touch
        // screen there arrives as the mouse too. Nothing more to read on the desktop.
    }

    /// <summary>The first pad; raylib notices pads plugged in or out between frames, so asking every frame follows them.</summary>
    private void PollGamepad(GamepadState pad)
    {
        bool available = Raylib.IsGamepadAvailable(0);
        pad.SetConnected(available, available ? PadName(0) : "");
        if (!available) return;
        foreach (var (raylib, engine) in PadButtons) pad.SetButton(engine, Raylib.IsGamepadButtonDown(0, raylib));
        // raylib's sticks read +Y toward the player; the engine's +Y is away (up on the stick).
        pad.SetLeftStick(new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        pad.SetRightStick(new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
    }
}
