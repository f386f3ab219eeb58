/*
 * Turns a tagged string into styled runs in one left-to-right scan. Parse gathers characters in a
 * buffer and hands each bracketed candidate to TryApply, which calls back to flush the buffer and
 * then changes the open colours or the bold depth. TryColor resolves colour values, and Strip
 * reuses Parse so that both agree on what counts as a tag.
 */
using System.Text;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Ui;

/// <summary>A piece of text in one style.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold);

/// <summary>Reads the styling tags of rich text: &lt;b&gt;, &lt;/b&gt;, &lt;color=...&gt;, &lt;/color&gt;.</summary>
public static class RichText
{
    /// <summary>
    /// Colour names match in any case, but the tag words themselves are compared exactly, so a
    /// capital B is not a bold tag.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
        ["orange"] = new(1f, 0.65f, 0f),
        ["cyan"] = new(0f, 1f, 1f),
        ["magenta"] = new(1f, 0f, 1f),
    };

    /// <summary>Splits tagged text into runs. A closing tag with nothing open, and any tag it does not know, stay as text.</summary>
    public static List<TextRun> Parse(string text, Color baseColor, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        // Counted apart from the colour stack, so closing bold inside an open colour leaves that
        // colour on.
        int boldDepth = 0;
        var sb = new StringBuilder();
        Color Current() => colors.Count > 0 ? colors.Peek() : baseColor;
        bool Bold() => baseBold || boldDepth > 0;
        void Flush()
        {
            // Adjacent tags leave the buffer empty; returning here keeps empty runs out of the
            // result.
            if (sb.Length == 0) return;
            var run = new TextRun(sb.ToString(), Current(), Bold());
            // Neighbours in the same style join (an unknown tag between them stays text).
            if (runs.Count > 0 && runs[^1].Color == run.Color && runs[^1].Bold == run.Bold)
                runs[^1] = run with { Text = runs[^1].Text + run.Text };
            else runs.Add(run);
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // In "5 < 6" no closing bracket follows, so close is -1 and the bracket stays
                // text.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, colors, ref boldDepth, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // After a refused tag only its opening bracket is taken, so the scan can still find a
            // known tag starting inside it.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// Each accepted tag flushes before it changes the style, because the flush stamps the buffered
    /// text with the style current at that moment. A refused tag returns false with nothing
    /// touched.
    /// </summary>
    private static bool TryApply(string tag, Stack<Color> colors, ref int boldDepth, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                boldDepth++;
                return true;
            case "/b":
                if (boldDepth == 0) return false;
                flush();
                boldDepth--;
                return true;
            case "/color":
                if (colors.Count == 0) return false;
                flush();
                colors.Pop();
                return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var value = tag[6..].Trim().Trim('"', '\'');
            if (!TryColor(value, out var c)) return false;
            flush();
            colors.Push(c);
            return true;
        }
        return false;
    }

    private static bool TryColor(string value, out Color color)
    {
        // Hex is tried first, then the names.
        if (Color.TryParseHex(value, out color)) return true;
        return Named.TryGetValue(value, out color);
    }

    /// <summary>The text without the tags that <see cref="Parse"/> reads.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        // The base colour is arbitrary here, as only the text is kept.
        foreach (var r in Parse(text, Color.White)) sb.Append(r.Text);
        return sb.ToString();
    }
}
