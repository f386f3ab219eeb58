using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Ui;

/// <summary>A pressable widget; a click runs the calls bound to <c>onClick</c> in scene data, then the code listeners.</summary>
public class Button : UiElement
{
    public string caption = "";
    public SceneEvent onClick = new();
    public bool interactable = true;
    public Color normalColor = new(0.2f, 0.22f, 0.28f, 0.9f);
    public Color hoverColor = new(0.3f, 0.33f, 0.42f, 0.95f);
    public Color pressedColor = new(0.14f, 0.15f, 0.2f, 1f);
    public Color textColor = Color.White;
    public float fontSize = 26f;

    /// <summary>Presses the button as a player would: nothing happens while it is inactive, disabled or not interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !interactable) return false;
        onClick.Invoke(Log);
        return true;
    }
}
