using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Input;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Ui;

/// <summary>
/// A one-line text field. A primary press on it gives it the keys (and a press elsewhere takes them away); typed
/// characters go in at the caret, backspace and delete remove, left/right/home/end move the caret, enter or escape end
/// the edit. <c>maxLength</c> (0: none) caps the characters; typing past it is ignored.
/// </summary>
public class InputField : UiElement
{
    public string text = "";
    public string placeholder = "";
    public int maxLength;
    public bool interactable = true;
    public float fontSize = 26f;
    public Color textColor = Color.White;
    public Color placeholderColor = new(1f, 1f, 1f, 0.45f);
    public Color backgroundColor = new(0.08f, 0.09f, 0.12f, 0.85f);
    public Color focusedColor = new(0.12f, 0.14f, 0.2f, 0.95f);

    /// <summary>After every change of the text.</summary>
    public SceneEvent onValueChanged = new();

    /// <summary>When the field loses the keys (enter, escape, a press elsewhere).</summary>
    public SceneEvent onEndEdit = new();

    public bool IsFocused { get; private set; }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>Gives this field the keys (or takes them away).</summary>
    public void Focus(bool focused = true)
    {
        var ui = UiSystem.Of(World);
        if (ui is null) return;
        if (focused && IsActiveAndEnabled && interactable) ui.SetFocus(this);
        else if (!focused && ui.FocusedField == this) ui.SetFocus(null);
    }

    internal void FocusChanged(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (focused) CaretPosition = text.Length;
        else onEndEdit.Invoke(Log);
    }

    protected override void OnDisabled()
    {
        if (IsFocused) Focus(false);
    }

    internal void HandleKeys(InputState input)
    {
        if (!interactable) { Focus(false); return; }
        CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
        var before = text;
        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++) Insert(typed[i]); // indexed: no enumerator a frame while focused
        if (input.GetKeyDownOrRepeat("backspace") && CaretPosition > 0)
        {
            int n = CaretPosition >= 2 && char.IsSurrogatePair(text[CaretPosition - 2], text[CaretPosition - 1]) ? 2 : 1;
            text = text.Remove(CaretPosition - n, n);
            CaretPosition -= n;
        }
        if (input.GetKeyDownOrRepeat("delete") && CaretPosition < text.Length)
        {
            int n = CaretPosition + 1 < text.Length && char.IsSurrogatePair(text[CaretPosition], text[CaretPosition + 1]) ? 2 : 1;
            text = text.Remove(CaretPosition, n);
        }
        if (input.GetKeyDownOrRepeat("left") && CaretPosition > 0) CaretPosition--;
        if (input.GetKeyDownOrRepeat("right") && CaretPosition < text.Length) CaretPosition++;
        if (input.GetKeyDown("home")) CaretPosition = 0;
        if (input.GetKeyDown("end")) CaretPosition = text.Length;
        if (!string.Equals(before, text, StringComparison.Ordinal)) onValueChanged.Invoke(Log);
        if (input.GetKeyDown("enter") || input.GetKeyDown("keypad enter") || input.GetKeyDown("escape")) Focus(false);
    }

    private void Insert(char c)
    {
        // One line of printable text: control characters (enter, tab, backspace as a character) are not text.
        if (char.IsControl(c)) return;
        if (maxLength > 0 && VisibleLength(text) >= maxLength && !char.IsLowSurrogate(c)) return;
        text = text.Insert(CaretPosition, c.ToString());
        CaretPosition++;
    }

    /// <summary>Counts characters as a player sees them: a surrogate pair is one.</summary>
    private static int VisibleLength(string s)
    {
        int n = 0;
        foreach (var c in s)
            if (!char.IsLowSurrogate(c)) n++;
        return n;
    }

    /// <summary>The text before the caret (for drawing it).</summary>
    public string TextBeforeCaret => text[..Math.Clamp(CaretPosition, 0, text.Length)];

}
