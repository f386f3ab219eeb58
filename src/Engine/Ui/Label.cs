using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Plain text in the widget's rect; "\n" breaks lines, <c>wordWrap</c> breaks them at the rect's width.</summary>
public class Label : UiElement
{
    public string text = "";
    public float fontSize = 28f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public VerticalAlign verticalAlign = VerticalAlign.Middle;
    public bool bold;
    public bool wordWrap;

    /// <summary>Drawn in the monospaced face, so that padded columns line up.</summary>
    public bool monospace;

    public Label() => raycastTarget = false;

    /// <summary>Sets the text (an operation for buttons and pointer events to bind in scene data).</summary>
    public void SetText(string value) => text = value ?? "";

    /// <summary>The text as styled runs: plain labels give one run; rich labels read their tags.</summary>
    public virtual IReadOnlyList<TextRun> Runs() => [new TextRun(text, color, bold)];
}
