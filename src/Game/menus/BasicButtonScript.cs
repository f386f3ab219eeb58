using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Game.Menus;

/// <summary>
/// The pressed look of a menu button's caption: while the button is held the caption moves down by
/// <see cref="textYPosChange"/> and takes <see cref="textPressColor"/>. A caption still reading the placeholder
/// "Basic Button" takes <see cref="textToShow"/> on the first frame. Positions are the caption's place on the canvas
/// (Y grows downward there), so "down" adds to Y.
/// </summary>
public class BasicButtonScript : Component
{
    public const string DEFAULT_START_VALUE = "Basic Button";

    /// <summary>The caption: an object with a (rich) text label.</summary>
    public SceneObject? textObject;
    public int textYPosChange = 4;
    public Color textPressColor = new(0.8f, 0.8f, 0.8f);
    public string textToShow = DEFAULT_START_VALUE;
    public Vector3 textPos;
    public Color textOriginalColor;

    private Label? Caption => textObject.Live()?.GetComponent<Label>();

    protected override void OnFirstFrame()
    {
        if (Caption is not { } caption) return;
        textPos = new Vector3(caption.position, 0f);
        textOriginalColor = caption.color;
        if (caption.text == DEFAULT_START_VALUE) caption.text = textToShow;
    }

    public void OnPointerDown()
    {
        if (Caption is not { } caption) return;
        caption.position = new Vector2(textPos.X, textPos.Y + textYPosChange);
        caption.color = textPressColor;
    }

    public void OnPointerUp()
    {
        if (Caption is not { } caption) return;
        caption.position = new Vector2(textPos.X, textPos.Y);
        caption.color = textOriginalColor;
    }
}
