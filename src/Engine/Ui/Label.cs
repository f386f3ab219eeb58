using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line (or lines) of plain text.</summary>
public class Label : UiElement
{
    public string text = "";
    public float fontSize = 28f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
}
