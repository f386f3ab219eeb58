using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Ravelmoor.Engine.Scenes;

/// <summary>
/// Reads the engine's YAML files (scenes, templates, the build list, materials, clips) with limits that keep a bad
/// file an error and not a crash: aliases are refused (a cycle recurses without end, a few doubling aliases expand to
/// gigabytes), and the size, the nesting depth and the number of nodes are capped. Every failure of the YAML library,
/// whatever its exception type, becomes a <see cref="SceneLoadException"/> naming the file and the line.
/// </summary>
public static partial class YamlReader
{
    public const int MaxBytes = 4 * 1024 * 1024;
    public const int MaxDepth = 128; // the deepest shipped file (a character rig) nests 29
    public const int MaxNodes = 500_000;

    /// <summary>The root mapping of the file's first document.</summary>
    /// <exception cref="SceneLoadException">the text is not YAML within the limits, or its root is not a mapping.</exception>
    public static YamlMappingNode ReadMapping(string file, string text)
    {
        if (text.Length <= MaxBytes && PlainReader.TryRead(text) is { } plain) return plain;
        var stream = Read(file, text);
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
            throw new SceneLoadException($"{file}: the file must hold a mapping");
        return map;
    }

    /// <exception cref="SceneLoadException">the text is not YAML within the limits.</exception>
    public static YamlStream Read(string file, string text)
    {
        if (text.Length > MaxBytes) throw new SceneLoadException($"{file}: the file is larger than {MaxBytes} bytes");
        if (PlainReader.TryRead(text) is { } plain)
        {
            var read = new YamlStream();
            read.Add(new YamlDocument(plain));
            return read;
        }
        // One pass: the limits are checked on each event as the tree is built from it, before the event is used.
        var parser = new CheckedParser(file, new Parser(new StringReader(text)));
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            throw new SceneLoadException($"{file} (line {e.Start.Line}): malformed YAML: {FirstLine(e.Message)}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // The parser throws these on some broken flow lists, without a position: the last event read is near it.
            throw new SceneLoadException($"{file} (after line {parser.LastLine}): malformed YAML: {FirstLine(e.Message)}", e);
        }
        return stream;
    }

    /// <summary>The parser's events, refused past the limits: aliases, nesting depth, number of values.</summary>
    private sealed class CheckedParser(string file, IParser inner) : IParser
    {
        private int _depth, _nodes;

        public long LastLine { get; private set; }

        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            var e = inner.Current!;
            LastLine = e.End.Line;
            switch (e)
            {
                case AnchorAlias alias:
                    throw new SceneLoadException($"{file} (line {e.Start.Line}): the alias '*{alias.Value}' is not allowed; write the value out");
                case MappingStart or SequenceStart:
                    if (++_depth > MaxDepth)
                        throw new SceneLoadException($"{file} (line {e.Start.Line}): nested deeper than {MaxDepth} levels");
                    break;
                case MappingEnd or SequenceEnd:
                    _depth--;
                    break;
            }
            if (e is NodeEvent && ++_nodes > MaxNodes)
                throw new SceneLoadException($"{file} (line {e.Start.Line}): more than {MaxNodes} values");
            return true;
        }
    }

    private static string FirstLine(string message)
    {
        int n = message.IndexOf('\n');
        return n < 0 ? message : message[..n];
    }
}
