using System.Text;
using Raylib_cs;
using Ravelmoor.Engine.Input;

namespace Ravelmoor.Engine.Desktop;

/// <summary>Copies raylib's keyboard and mouse state into the engine's input before each frame.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    private bool _hadFocus = true;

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
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            input.Type(new Rune(c).ToString());
        }

        input.SetPointerPosition(Raylib.GetMousePosition());
        input.SetPointerButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetPointerButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.Scroll += Raylib.GetMouseWheelMove();
        // Touches: raylib's desktop backend reports the mouse as touch 0, which is the pointer already; a touch
        // screen there arrives as the mouse too. Nothing more to read on the desktop.
    }
}
