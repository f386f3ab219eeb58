/*
 * Holds TextLayout to the results of TextLayoutReference and to an allocation limit. One test
 * feeds both layouts the same random runs, rects and alignments and expects equal pieces; the
 * other counts bytes when a text is laid out again into a list already used. Both measure with
 * Width, a made-up font that needs no window.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Ui;

public class TextLayoutTests
{
    // Widths that differ per letter and per style, so that a word measured wrongly (or joined in another order) shows.
    private static float Width(string s, bool bold, float size)
    {
        // At size 20 an "a" is 5 + 97 % 7 = 11 wide and a "b" 5 + 98 % 7 = 5; bold makes the "a"
        // 13.75.
        float w = 0;
        foreach (var c in s) w += (c == ' ' ? 4f : 5f + (c % 7)) * (bold ? 1.25f : 1f) * size / 20f;
        return w;
    }

    /// <summary>
    /// White is listed twice, so neighbouring runs often share a colour.
    /// </summary>
    private static readonly Color[] Colours = [Color.White, Color.Red, Color.White];

    [Fact]
    public void The_layout_places_every_piece_as_the_first_written_layout_did()
    {
        // A fixed seed repeats the same 600 cases on every run, so a failure can be reproduced.
        var random = new Random(11);
        string[] bits = ["a", "bb", "word", "x", " ", "  ", "\n", "ab\n", "\n\n", "tail ", "Zz"];
        // Never cleared here: each call to Layout has to replace what the previous case left in
        // it.
        var reused = new List<PlacedText>();
        for (int n = 0; n < 600; n++)
        {
            var runs = new TextRun[random.Next(1, 4)];
            for (int r = 0; r < runs.Length; r++)
            {
                var text = string.Concat(Enumerable.Range(0, random.Next(0, 9)).Select(_ => bits[random.Next(bits.Length)]));
                runs[r] = new TextRun(text, Colours[random.Next(Colours.Length)], random.Next(3) == 0);
                // A run equal to the one before (style and text) is joined with it into one piece on a line.
                if (r > 0 && random.Next(3) == 0) runs[r] = runs[r - 1];
            }
            // Widths start at 10, while "word" alone measures 30 at size 20, so words too wide for
            // the rect occur as well.
            var rect = new UiRect(random.Next(0, 50), random.Next(0, 50), random.Next(10, 200), random.Next(10, 120));
            var align = (TextAlign)random.Next(3);
            var valign = (VerticalAlign)random.Next(3);
            bool wrap = random.Next(2) == 0;
            float size = random.Next(2) == 0 ? 20f : 14f;
            var expected = TextLayoutReference.Layout(runs, rect, size, align, valign, wrap, Width);
            TextLayout.Layout(runs, rect, size, align, valign, wrap, Width, reused);
            // Positions and widths are compared with no tolerance, so both layouts must add their
            // floats in the same order.
            Assert.Equal(expected, reused);
            Assert.Equal(expected, TextLayout.Layout(runs, rect, size, align, valign, wrap, Width));
        }
    }

    [Fact]
    public void Laying_a_changed_one_word_text_out_again_makes_nothing_and_a_longer_one_only_its_words()
    {
        var placed = new List<PlacedText>();
        var rect = new UiRect(0, 0, 200, 40);
        // Warm-up: fills the list once, so the measured call can reuse it.
        TextLayout.Layout([new TextRun("$10", Color.White, false)], rect, 20f, TextAlign.Left, VerticalAlign.Middle, false, Width, placed);
        // Built before the count starts, so the run and its array are not charged to the layout.
        TextRun[] gold = [new TextRun("$1234", Color.White, false)];
        long before = GC.GetAllocatedBytesForCurrentThread();
        TextLayout.Layout(gold, rect, 20f, TextAlign.Left, VerticalAlign.Middle, false, Width, placed);
        // Zero bytes means that not even a string is made for a single word.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("$1234", Assert.Single(placed).Text);

        TextRun[] hits = [new TextRun("9 / 20", Color.White, false)];
        before = GC.GetAllocatedBytesForCurrentThread();
        TextLayout.Layout(hits, rect, 20f, TextAlign.Left, VerticalAlign.Middle, false, Width, placed);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("9 / 20", Assert.Single(placed).Text);
        // Each 26 B string takes 32 B once rounded up to 8, so the limit has no room for a new
        // joined "9 / 20" as well.
        Assert.True(made <= 3 * 32, $"{made} B for three words"); // "9 ", "/ " and "20": 26 B each with the object header
    }
}
