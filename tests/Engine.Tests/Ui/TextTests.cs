/*
 * Covers the way from marked-up text to placed pieces: RichText.Parse turns tags into styled runs,
 * and TextLayout.Layout positions them in a rect. Parsing is checked by writing the runs back as
 * short strings, layout with Mono, a font of fixed width, so that each expected position can be
 * worked out by hand. The last test runs both steps together.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// The channels of #FFD24A: 255, 210 and 74 over 255. The parsed colour must equal it exactly
    /// to be named "gold".
    /// </summary>
    private static readonly Color Gold = new(1f, 210 / 255f, 74 / 255f);

    /// <summary>
    /// Runs are separated by ";" in the expected text, and an empty last field means not bold.
    /// Unknown tags, unmatched closing tags and bad colours stay in the text, while an unclosed
    /// bold tag lasts to the end.
    /// </summary>
    public static TheoryData<string, string> Parses => new()
    {
        // text, runs written as text|colour|b
        { "plain", "plain|white|" },
        { "<b>bold</b> then", "bold|white|b; then|white|" },
        { "<color=#FFD24A>gold</color>", "gold|gold|" },
        { "<color=red><b>both</b></color>", "both|red|b" },
        { "<b>a<color=#FFD24A>b</color>c</b>", "a|white|b;b|gold|b;c|white|b" },
        { "<b>open to the end", "open to the end|white|b" },
        { "a < b and </b> and <i>x</i>", "a < b and </b> and <i>x</i>|white|" },
        { "<color=nonsense>x</color>", "<color=nonsense>x</color>|white|" },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void Rich_text_reads_bold_and_colour_tags_and_leaves_anything_else_as_text(string text, string expected)
    {
        // An unexpected colour falls through to its own text, so a failing comparison shows its
        // value.
        string Name(Color c) => c == Color.White ? "white" : c == Color.Red ? "red" : c == Gold ? "gold" : c.ToString();
        var runs = RichText.Parse(text, Color.White);
        Assert.Equal(expected, string.Join(";", runs.Select(r => $"{r.Text}|{Name(r.Color)}|{(r.Bold ? "b" : "")}")));
    }

    // Every character is 10 pixels wide.
    private static float Mono(string s, bool bold, float size) => s.Length * 10f;

    [Fact]
    public void Layout_wraps_at_the_width_and_aligns_each_line()
    {
        var rect = new UiRect(100, 0, 100, 200);
        var runs = new[] { new TextRun("aaaa bbbb cc", Color.White, false) };
        var placed = TextLayout.Layout(runs, rect, 20f, TextAlign.Right, VerticalAlign.Top, wrap: true, Mono);
        // "aaaa " fits, "bbbb" would make 90 + trailing: wraps after it; lines are "aaaa bbbb" (90) and "cc" (20).
        Assert.Equal(2, placed.Count);
        // The piece keeps its trailing space, but only 90 pixels count for alignment: 100 + 100 -
        // 90 = 110.
        Assert.Equal(("aaaa bbbb ", 110f, 0f), (placed[0].Text, placed[0].Position.X, placed[0].Position.Y));
        // The second line starts one line height down, 24 for size 20, and its x is 200 - 20 =
        // 180.
        Assert.Equal(("cc", 180f, 24f), (placed[1].Text, placed[1].Position.X, placed[1].Position.Y));

        var centred = TextLayout.Layout([new TextRun("ab\ncdef", Color.White, false)], rect, 20f, TextAlign.Center, VerticalAlign.Middle, false, Mono);
        // "ab" is 20 wide and starts at 100 + 80 / 2 = 140; "cdef" is 40 wide and starts at 100 +
        // 60 / 2 = 130.
        Assert.Equal([140f, 130f], centred.Select(p => p.Position.X));
        Assert.Equal(100f - 24f, centred[0].Position.Y); // two lines of 24 centred in 200
    }

    [Fact]
    public void Layout_keeps_styles_apart_on_one_line()
    {
        var runs = RichText.Parse("<b>Bold</b> and <color=red>red</color>", Color.White);
        var placed = TextLayout.Layout(runs, new UiRect(0, 0, 1000, 50), 20f, TextAlign.Left, VerticalAlign.Top, false, Mono);
        // " and " comes out as one piece because its words share a run. It starts after the 40
        // pixels of "Bold" and is 50 wide, which puts "red" at 90.
        Assert.Equal([("Bold", 0f, true), (" and ", 40f, false), ("red", 90f, false)], placed.Select(p => (p.Text, p.Position.X, p.Bold)));
        Assert.Equal(Color.Red, placed[2].Color);
    }
}
