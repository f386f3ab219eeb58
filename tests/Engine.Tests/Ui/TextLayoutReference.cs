/*
 * Lays out styled text in two passes, as a plain model for TextLayoutTests to compare TextLayout
 * with. The first pass cuts the runs into words and collects them line by line, wrapping where
 * needed. The second finds each line's start from the alignment and joins neighbouring words into
 * placed pieces. Any change to the layout rules in TextLayout has to be made here too, or the
 * comparison fails.
 */
using System.Numerics;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Tests.Ui;

/// <summary>The text layout as it was first written (a list per line, a string per joined piece): the reference the
/// layout that reuses its lists is compared with.</summary>
internal static class TextLayoutReference
{
    public delegate float Measure(string text, bool bold, float fontSize);

    /// <summary>
    /// Shared with TextLayout, so the comparison covers breaking, alignment and joining but not the
    /// line height itself.
    /// </summary>
    private static float LineHeight(float fontSize) => TextLayout.LineHeight(fontSize);

    public static List<PlacedText> Layout(IReadOnlyList<TextRun> runs, UiRect rect, float fontSize, TextAlign align,
        VerticalAlign verticalAlign, bool wrap, Measure measure)
    {
        // Pieces: words (with their trailing spaces) and line breaks, each in its run's style.
        var lines = new List<List<(TextRun Run, string Text, float Width)>> { new() };
        float lineWidth = 0;
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                // Only a newline or a wrap opens a line; lineWidth carries over from run to run,
                // so differently styled runs continue on the same line.
                if (p > 0) { lines.Add(new()); lineWidth = 0; }
                foreach (var word in Words(parts[p]))
                {
                    float w = measure(word, run.Bold, fontSize);
                    // The word is tested without its trailing spaces, which may hang over the
                    // edge. A word that starts a line is never wrapped, so one wider than the rect
                    // stays there instead of leaving an empty line before it.
                    if (wrap && lineWidth > 0 && lineWidth + measure(word.TrimEnd(' '), run.Bold, fontSize) > rect.Width)
                    {
                        lines.Add(new());
                        lineWidth = 0;
                    }
                    lines[^1].Add((run, word, w));
                    lineWidth += w;
                }
            }
        }

        // Text taller than the rect is not cut: with middle or bottom alignment y then starts
        // above rect.Y.
        float lineHeight = LineHeight(fontSize);
        float total = lineHeight * lines.Count;
        float y = verticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Y + rect.Height - total,
            _ => rect.Y + (rect.Height - total) / 2f,
        };
        var placed = new List<PlacedText>();
        foreach (var line in lines)
        {
            // Trailing spaces do not count for alignment.
            float width = 0;
            // Only the last piece is trimmed; spaces between words keep their width.
            for (int i = 0; i < line.Count; i++)
                width += i == line.Count - 1 ? measure(line[i].Text.TrimEnd(' '), line[i].Run.Bold, fontSize) : line[i].Width;
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            // Neighbouring words of one style are drawn as one piece.
            int start = 0;
            while (start < line.Count)
            {
                int end = start;
                var text = line[start].Text;
                float w = line[start].Width;
                // Compares whole runs, text included, so two adjacent runs of one style but
                // different text stay separate pieces.
                while (end + 1 < line.Count && line[end + 1].Run == line[start].Run)
                {
                    end++;
                    text += line[end].Text;
                    w += line[end].Width;
                }
                // The piece's width includes its trailing spaces, so that the next piece starts
                // after them.
                placed.Add(new PlacedText(text, line[start].Run.Color, line[start].Run.Bold, new Vector2(x, y), w));
                x += w;
                start = end + 1;
            }
            y += lineHeight;
        }
        return placed;
    }

    /// <summary>
    /// Cuts without losing a character: "9 / 20" gives "9 ", "/ " and "20", while leading spaces
    /// form a piece of their own. Each round moves on by at least one character, and empty text
    /// yields nothing.
    /// </summary>
    private static IEnumerable<string> Words(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            int j = i;
            while (j < text.Length && text[j] != ' ') j++;
            while (j < text.Length && text[j] == ' ') j++;
            yield return text[i..j];
            i = j;
        }
    }
}
