using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Engine.Scenes;

public static partial class YamlReader
{
    /// <summary>
    /// A reader for the plain YAML the game's files are written in: block mappings and lists by indentation, one-line
    /// flow lists and mappings, plain and one-line quoted values, comments. It builds the same tree as the YAML
    /// library, with the same positions, in a single pass over the text and a fraction of the garbage. Anything
    /// beyond that (anchors, tags, block or folded texts, values over several lines, tabs, documents, odd characters,
    /// a repeated key, the limits) makes it give up, and the library reads the file, with its checks and messages.
    /// </summary>
    internal sealed class PlainReader
    {
        private static readonly Action<YamlNode, Mark> SetStart =
            typeof(YamlNode).GetProperty(nameof(YamlNode.Start))!.GetSetMethod(nonPublic: true)!.CreateDelegate<Action<YamlNode, Mark>>();

        private readonly string _text;
        // A plain array rather than a list of tuples: a list over a value type of ours is compiled at run time, not
        // ahead with the rest of the engine.
        private Line[] _lines = new Line[64];
        private int _lineCount;
        private int _line; // the significant line being read
        private int _lineIndent, _lineFrom; // where its content begins: a list item's mapping starts after the dash
        private int _nodes;

        private PlainReader(string text) => _text = text;

        /// <summary>The root mapping, or null when the text is not plain enough to read here.</summary>
        public static YamlMappingNode? TryRead(string text)
        {
            var reader = new PlainReader(text);
            try
            {
                return reader.ReadRoot();
            }
            catch (GiveUp)
            {
                return null;
            }
        }

        private readonly record struct Line(int Start, int End, int Indent);

        /// <summary>Thrown to leave the text to the library.</summary>
        private sealed class GiveUp : Exception;

        private static GiveUp Unplain() => new();

        private YamlMappingNode ReadRoot()
        {
            SplitLines();
            if (_lineCount == 0) throw Unplain();
            SeekLine(0);
            if (_lineIndent != 0 || IsDash(_lineFrom)) throw Unplain();
            var root = ReadMapping(0, 1);
            if (_line < _lineCount) throw Unplain(); // text left over at a smaller indent: not plain
            return root;
        }

        /// <summary>The lines that hold something, with their indent; characters and constructs out of reach refuse.</summary>
        private void SplitLines()
        {
            var t = _text;
            int lineStart = 0;
            for (int i = 0; i <= t.Length; i++)
            {
                char c = i < t.Length ? t[i] : '\n';
                if (c == '\n')
                {
                    AddLine(lineStart, i);
                    lineStart = i + 1;
                    continue;
                }
                // Tabs, carriage returns, control and invisible marks, and characters outside the basic plane: the
                // library has rules for each.
                if (c < ' ' || (c >= '\u007F' && c <= '\u009F') || c == '\uFEFF' || c == '\u2028' || c == '\u2029' || c >= '\uFFFE' || char.IsSurrogate(c)) throw Unplain();
            }
        }

        private void AddLine(int start, int end)
        {
            int i = start;
            while (i < end && _text[i] == ' ') i++;
            if (i == end || _text[i] == '#') return; // blank or a comment
            if (i == start && end - start >= 3 && (string.CompareOrdinal(_text, start, "---", 0, 3) == 0 || string.CompareOrdinal(_text, start, "...", 0, 3) == 0))
                throw Unplain();
            if (_text[i] == '%' && i == start) throw Unplain();
            if (_lineCount == _lines.Length)
            {
                // Not Array.Resize: its code over this struct would be compiled at the first load; Array.Copy is not generic.
                var more = new Line[_lines.Length * 2];
                Array.Copy(_lines, more, _lineCount);
                _lines = more;
            }
            _lines[_lineCount++] = new Line(start, end, i - start);
        }

        private void SeekLine(int line)
        {
            _line = line;
            if (line < _lineCount)
            {
                _lineIndent = _lines[line].Indent;
                _lineFrom = _lines[line].Start + _lineIndent;
            }
        }

        private int LineEnd => _lines[_line].End;
        private int NextIndent => _line + 1 < _lineCount ? _lines[_line + 1].Indent : -1;

        private bool IsDash(int at) => _text[at] == '-' && (at + 1 == LineEnd || _text[at + 1] == ' ');

        private Mark MarkAt(int index)
        {
            var (start, _, _) = _lines[_line];
            // Lines are counted from the start of the text: blank and comment lines count too.
            return new Mark(index, LineNumber(start), index - start + 1);
        }

        private int _countedTo, _countedLine = 1;

        /// <summary>1-based line of the line starting at <paramref name="start"/>; lines are asked for in order.</summary>
        private int LineNumber(int start)
        {
            if (start < _countedTo) { _countedTo = 0; _countedLine = 1; }
            for (int i = _countedTo; i < start; i++)
                if (_text[i] == '\n') _countedLine++;
            _countedTo = start;
            return _countedLine;
        }

        private T Node<T>(T node, Mark start, int depth) where T : YamlNode
        {
            if (++_nodes > MaxNodes || depth > MaxDepth) throw Unplain();
            SetStart(node, start);
            return node;
        }

        // ---- block collections ----

        /// <summary>Keys at <paramref name="indent"/>, from the current line on.</summary>
        private YamlMappingNode ReadMapping(int indent, int depth)
        {
            var map = Node(new YamlMappingNode { Style = MappingStyle.Block }, MarkAt(_lineFrom), depth);
            while (_line < _lineCount && _lineIndent == indent && !IsDash(_lineFrom))
            {
                int end = LineEnd, at = _lineFrom;
                int colon = KeyEnd(at, end);
                var key = Node(new YamlScalarNode(_text[at..colon].TrimEnd(' ')) { Style = ScalarStyle.Plain }, MarkAt(at), depth + 1);
                if (key.Value!.Length == 0 || map.Children.ContainsKey(key)) throw Unplain();
                map.Children.Add(key, ReadValue(indent, colon + 1, allowIndentless: true, depth + 1));
            }
            if (_line < _lineCount && _lineIndent > indent) throw Unplain();
            return map;
        }

        /// <summary>Items at <paramref name="indent"/>, from the current line on.</summary>
        private YamlSequenceNode ReadSequence(int indent, int depth)
        {
            var seq = Node(new YamlSequenceNode { Style = SequenceStyle.Block }, MarkAt(_lineFrom), depth);
            while (_line < _lineCount && _lineIndent == indent && IsDash(_lineFrom))
            {
                int after = _lineFrom + 1, end = LineEnd;
                int content = after;
                while (content < end && _text[content] == ' ') content++;
                if (content < end && _text[content] != '#' && LooksLikeKey(content, end))
                {
                    // "- key: value": a mapping whose keys stand at the column of the first.
                    int column = content - _lines[_line].Start;
                    _lineIndent = column;
                    _lineFrom = content;
                    seq.Children.Add(ReadMapping(column, depth + 1));
                    continue;
                }
                seq.Children.Add(ReadValue(indent, after, allowIndentless: false, depth + 1));
            }
            if (_line < _lineCount && _lineIndent > indent) throw Unplain();
            return seq;
        }

        /// <summary>The value after a key's colon or an item's dash at <paramref name="from"/>; moves past its lines.</summary>
        private YamlNode ReadValue(int indent, int from, bool allowIndentless, int depth)
        {
            int end = LineEnd;
            int at = from;
            while (at < end && _text[at] == ' ') at++;
            if (at < end && at == from) throw Unplain(); // "key:value" is a plain text, not a pair
            if (at == end || _text[at] == '#')
            {
                // Nothing on the line: a block below, or an empty value.
                var empty = MarkAt(from);
                int next = NextIndent;
                if (next > indent)
                {
                    SeekLine(_line + 1);
                    return IsDash(_lineFrom) ? ReadSequence(_lineIndent, depth) : ReadMapping(_lineIndent, depth);
                }
                if (allowIndentless && next == indent && IsDashLine(_line + 1))
                {
                    SeekLine(_line + 1);
                    return ReadSequence(indent, depth);
                }
                SeekLine(_line + 1);
                return Node(new YamlScalarNode("") { Style = ScalarStyle.Plain }, empty, depth);
            }
            YamlNode value;
            int stop;
            char c = _text[at];
            if (c is '[' or '{') value = ReadFlow(ref at, end, depth, out stop);
            else if (c is '"' or '\'') value = ReadQuoted(ref at, end, depth, out stop);
            else
            {
                if (!PlainStart(at, end)) throw Unplain();
                stop = PlainEnd(at, end);
                var text = _text[at..stop].TrimEnd(' ');
                // A colon in a block value would make it a key, or an error: the library's call.
                if (text.Contains(": ", StringComparison.Ordinal) || text.EndsWith(':')) throw Unplain();
                value = Node(new YamlScalarNode(text) { Style = ScalarStyle.Plain }, MarkAt(at), depth);
                at = stop;
            }
            RestOfLineEmpty(at, end);
            // A more indented line after a value on the line continues it (a folded text) or is an error.
            if (NextIndent > indent) throw Unplain();
            SeekLine(_line + 1);
            return value;
        }

        private bool IsDashLine(int line)
        {
            var (start, end, indent) = _lines[line];
            int at = start + indent;
            return _text[at] == '-' && (at + 1 == end || _text[at + 1] == ' ');
        }

        /// <summary>The colon that ends a plain key starting at <paramref name="at"/>.</summary>
        private int KeyEnd(int at, int end)
        {
            if (!PlainStart(at, end)) throw Unplain();
            for (int i = at; i < end; i++)
            {
                char c = _text[i];
                if (c == ':' && (i + 1 == end || _text[i + 1] == ' ')) return i;
                if (c is '#' or '[' or ']' or '{' or '}' or ',' or '"' or '\'' or '&' or '*' or '!' or '|' or '>' or '%' or '@' or '`' or '?') throw Unplain();
            }
            throw Unplain(); // a line with no key: a continued value, or an error
        }

        private bool LooksLikeKey(int at, int end)
        {
            if (!PlainStart(at, end)) return false;
            for (int i = at; i < end; i++)
            {
                char c = _text[i];
                if (c == ':' && (i + 1 == end || _text[i + 1] == ' ')) return true;
                if (c == '#' && _text[i - 1] == ' ') return false;
            }
            return false;
        }

        /// <summary>Whether a plain value can start at <paramref name="at"/> (no indicator the library reads otherwise).</summary>
        private bool PlainStart(int at, int end)
        {
            char c = _text[at];
            if (c is '&' or '*' or '!' or '|' or '>' or '%' or '@' or '`' or '#' or '[' or ']' or '{' or '}' or ',' or '"' or '\'') return false;
            if (c is '-' or '?' or ':') return at + 1 < end && _text[at + 1] != ' ' && c == '-';
            return true;
        }

        /// <summary>Where a plain block value ends: the line's end or a comment.</summary>
        private int PlainEnd(int at, int end)
        {
            for (int i = at + 1; i < end; i++)
                if (_text[i] == '#' && _text[i - 1] == ' ') return i;
            return end;
        }

        private void RestOfLineEmpty(int at, int end)
        {
            while (at < end && _text[at] == ' ') at++;
            if (at < end && !(_text[at] == '#' && _text[at - 1] == ' ')) throw Unplain();
        }

        // ---- one-line flow collections and quoted values ----

        private YamlNode ReadFlow(ref int at, int end, int depth, out int stop)
        {
            var node = FlowNode(ref at, end, depth);
            stop = at;
            return node;
        }

        private YamlNode FlowNode(ref int at, int end, int depth)
        {
            if (at >= end) throw Unplain();
            char c = _text[at];
            if (c == '[')
            {
                var seq = Node(new YamlSequenceNode { Style = SequenceStyle.Flow }, MarkAt(at), depth);
                at++;
                SkipSpaces(ref at, end);
                if (at < end && _text[at] == ']') { at++; return seq; }
                while (true)
                {
                    seq.Children.Add(FlowItem(ref at, end, depth + 1, inSequence: true));
                    SkipSpaces(ref at, end);
                    if (at >= end) throw Unplain();
                    if (_text[at] == ']') { at++; return seq; }
                    if (_text[at] != ',') throw Unplain();
                    at++;
                    SkipSpaces(ref at, end);
                    if (at >= end || _text[at] == ']') throw Unplain(); // a trailing comma: the library's rules
                }
            }
            if (c == '{')
            {
                var map = Node(new YamlMappingNode { Style = MappingStyle.Flow }, MarkAt(at), depth);
                at++;
                SkipSpaces(ref at, end);
                if (at < end && _text[at] == '}') { at++; return map; }
                while (true)
                {
                    if (at >= end || !PlainStart(at, end) || _text[at] == '-') throw Unplain();
                    int keyStart = at;
                    int keyEnd = FlowPlainEnd(at, end);
                    if (keyEnd >= end || _text[keyEnd] != ':' || keyEnd + 1 >= end || _text[keyEnd + 1] != ' ') throw Unplain();
                    var key = Node(new YamlScalarNode(_text[keyStart..keyEnd].TrimEnd(' ')) { Style = ScalarStyle.Plain }, MarkAt(keyStart), depth + 1);
                    if (key.Value!.Length == 0 || map.Children.ContainsKey(key)) throw Unplain();
                    at = keyEnd + 1;
                    SkipSpaces(ref at, end);
                    if (at >= end || _text[at] is ',' or '}') throw Unplain(); // an empty value: positions differ here
                    map.Children.Add(key, FlowItem(ref at, end, depth + 1, inSequence: false));
                    SkipSpaces(ref at, end);
                    if (at >= end) throw Unplain();
                    if (_text[at] == '}') { at++; return map; }
                    if (_text[at] != ',') throw Unplain();
                    at++;
                    SkipSpaces(ref at, end);
                    if (at >= end || _text[at] == '}') throw Unplain();
                }
            }
            throw Unplain();
        }

        private YamlNode FlowItem(ref int at, int end, int depth, bool inSequence)
        {
            if (at >= end) throw Unplain();
            char c = _text[at];
            if (c is '[' or '{') return FlowNode(ref at, end, depth);
            if (c is '"' or '\'') return ReadQuoted(ref at, end, depth, out _);
            if (!PlainStart(at, end)) throw Unplain();
            int stop = FlowPlainEnd(at, end);
            // "[a: b]" is a mapping of one pair inside the list: the library's reading.
            if (stop < end && _text[stop] == ':') throw Unplain();
            var text = _text[at..stop].TrimEnd(' ');
            var node = Node(new YamlScalarNode(text) { Style = ScalarStyle.Plain }, MarkAt(at), depth);
            at = stop;
            return node;
        }

        /// <summary>Where a plain value in a flow collection ends: a comma, a bracket, or a colon before a space.</summary>
        private int FlowPlainEnd(int at, int end)
        {
            for (int i = at; i < end; i++)
            {
                char c = _text[i];
                if (c is ',' or ']' or '}') return i;
                if (c is '[' or '{') throw Unplain();
                if (c == ':' && (i + 1 == end || _text[i + 1] is ' ' or ',' or ']' or '}')) return i;
                if (c == '#' && i > at && _text[i - 1] == ' ') throw Unplain(); // a comment inside: the list goes on below
            }
            throw Unplain(); // not closed on this line
        }

        private void SkipSpaces(ref int at, int end)
        {
            while (at < end && _text[at] == ' ') at++;
        }

        private YamlScalarNode ReadQuoted(ref int at, int end, int depth, out int stop)
        {
            var start = MarkAt(at);
            char quote = _text[at];
            var sb = new System.Text.StringBuilder();
            int i = at + 1;
            while (true)
            {
                if (i >= end) throw Unplain(); // runs on over the line
                char c = _text[i];
                if (quote == '\'')
                {
                    if (c == '\'')
                    {
                        if (i + 1 < end && _text[i + 1] == '\'') { sb.Append('\''); i += 2; continue; }
                        i++;
                        break;
                    }
                    sb.Append(c);
                    i++;
                    continue;
                }
                if (c == '"') { i++; break; }
                if (c == '\\')
                {
                    if (i + 1 >= end) throw Unplain();
                    char e = _text[i + 1];
                    switch (e)
                    {
                        case '\\': sb.Append('\\'); break;
                        case '"': sb.Append('"'); break;
                        case '/': sb.Append('/'); break;
                        case 'n': sb.Append('\n'); break;
                        case 't': sb.Append('\t'); break;
                        case 'r': sb.Append('\r'); break;
                        case '0': sb.Append('\0'); break;
                        case 'u':
                            if (i + 6 > end || !ushort.TryParse(_text.AsSpan(i + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var code)
                                || char.IsSurrogate((char)code))
                                throw Unplain();
                            sb.Append((char)code);
                            i += 4;
                            break;
                        default: throw Unplain();
                    }
                    i += 2;
                    continue;
                }
                sb.Append(c);
                i++;
            }
            at = i;
            stop = i;
            // A quoted key ("a": 1) and text glued on after the quote are the library's to read.
            if (i < end && _text[i] == ':') throw Unplain();
            return Node(new YamlScalarNode(sb.ToString()) { Style = quote == '"' ? ScalarStyle.DoubleQuoted : ScalarStyle.SingleQuoted }, start, depth);
        }
    }
}
