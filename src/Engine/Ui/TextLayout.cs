using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Ui;

/// <summary>A placed piece of text: its run style and its top-left corner in reference pixels.</summary>
public readonly record struct PlacedText(string Text, Color Color, bool Bold, Vector2 Position, float Width);

/// <summary>
/// Lays styled runs out in a rect: lines at "\n", optional word wrapping at the rect's width, horizontal and vertical
/// alignment. Widths come from a measuring function, so the layout is the same with or without a window.
/// </summary>
public static class TextLayout
{
    /// <summary>Measures the width of a text in a style at a font size.</summary>
    public delegate float Measure(string text, bool bold, float fontSize);

    public static float LineHeight(float fontSize) => fontSize * 1.2f;

    public static List<PlacedText> Layout(IReadOnlyList<TextRun> runs, UiRect rect, float fontSize, TextAlign align,
        VerticalAlign verticalAlign, bool wrap, Measure measure)
    {
        var placed = new List<PlacedText>();
        Layout(runs, rect, fontSize, align, verticalAlign, wrap, measure, placed);
        return placed;
    }

    /// <summary>Lays the runs out into <paramref name="placed"/> (cleared first). A widget whose text changed is laid
    /// out again: the words and lines go into lists kept for the thread, so only the pieces' own texts are made.</summary>
    public static void Layout(IReadOnlyList<TextRun> runs, UiRect rect, float fontSize, TextAlign align,
        VerticalAlign verticalAlign, bool wrap, Measure measure, List<PlacedText> placed)
    {
        placed.Clear();
        var words = t_words ??= new List<Word>();
        var lineStarts = t_lineStarts ??= new List<int>();
        words.Clear();
        lineStarts.Clear();
        lineStarts.Add(0);

        // Pieces: words (with their trailing spaces) and line breaks, each in its run's style.
        float lineWidth = 0;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var text = run.Text;
            int partStart = 0;
            for (int part = 0; ; part++)
            {
                int newline = text.IndexOf('\n', partStart);
                int partEnd = newline < 0 ? text.Length : newline;
                if (part > 0)
                {
                    lineStarts.Add(words.Count);
                    lineWidth = 0;
                }
                int i = partStart;
                while (i < partEnd)
                {
                    int j = i;
                    while (j < partEnd && text[j] != ' ') j++;
                    while (j < partEnd && text[j] == ' ') j++;
                    var word = i == 0 && j == text.Length ? text : text.Substring(i, j - i);
                    float w = measure(word, run.Bold, fontSize);
                    if (wrap && lineWidth > 0 && lineWidth + measure(word.TrimEnd(' '), run.Bold, fontSize) > rect.Width)
                    {
                        lineStarts.Add(words.Count);
                        lineWidth = 0;
                    }
                    words.Add(new Word(r, i, j, word, w));
                    lineWidth += w;
                    i = j;
                }
                if (newline < 0) break;
                partStart = newline + 1;
            }
        }

        float lineHeight = LineHeight(fontSize);
        float total = lineHeight * lineStarts.Count;
        float y = verticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Y + rect.Height - total,
            _ => rect.Y + (rect.Height - total) / 2f,
        };
        for (int line = 0; line < lineStarts.Count; line++)
        {
            int first = lineStarts[line], end = line + 1 < lineStarts.Count ? lineStarts[line + 1] : words.Count;
            // Trailing spaces do not count for alignment.
            float width = 0;
            for (int i = first; i < end; i++)
                width += i == end - 1 ? measure(words[i].Text.TrimEnd(' '), runs[words[i].Run].Bold, fontSize) : words[i].Width;
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            // Neighbouring words of one style are drawn as one piece.
            int start = first;
            while (start < end)
            {
                var style = runs[words[start].Run];
                int last = start;
                float w = words[start].Width;
                bool oneSpan = true;
                while (last + 1 < end && runs[words[last + 1].Run] == style)
                {
                    oneSpan &= words[last + 1].Run == words[last].Run && words[last + 1].Start == words[last].End;
                    last++;
                    w += words[last].Width;
                }
                placed.Add(new PlacedText(PieceText(runs, words, start, last, oneSpan), style.Color, style.Bold, new Vector2(x, y), w));
                x += w;
                start = last + 1;
            }
            y += lineHeight;
        }
        words.Clear();
        lineStarts.Clear();
    }

    /// <summary>The words from <paramref name="first"/> to <paramref name="last"/> as one text: a slice of their run's
    /// text when they lie side by side in it, else joined.</summary>
    private static string PieceText(IReadOnlyList<TextRun> runs, List<Word> words, int first, int last, bool oneSpan)
    {
        if (first == last) return words[first].Text;
        if (oneSpan)
        {
            var text = runs[words[first].Run].Text;
            int from = words[first].Start, to = words[last].End;
            return from == 0 && to == text.Length ? text : text.Substring(from, to - from);
        }
        var joined = words[first].Text;
        for (int i = first + 1; i <= last; i++) joined += words[i].Text;
        return joined;
    }

    private readonly record struct Word(int Run, int Start, int End, string Text, float Width);

    [ThreadStatic] private static List<Word>? t_words;
    [ThreadStatic] private static List<int>? t_lineStarts;
}
