namespace Ravelmoor.Engine.Ui;

/// <summary>
/// A label whose text carries styling tags: <c>&lt;b&gt;bold&lt;/b&gt;</c> and <c>&lt;color=#RRGGBB&gt;...&lt;/color&gt;</c>
/// (or a colour name such as red). Tags nest; an unknown tag is shown as it is written.
/// </summary>
public class RichLabel : Label
{
    public override IReadOnlyList<TextRun> Runs() => RichText.Parse(text, color, bold);

    /// <summary>The text without its tags.</summary>
    public string PlainText => RichText.Strip(text);
}
