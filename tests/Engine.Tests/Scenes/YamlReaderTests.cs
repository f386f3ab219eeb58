/*
 * Checks the plain reader by comparison: one text goes through PlainReader.TryRead and through
 * YamlDotNet, and Difference walks both trees side by side to the first mismatch. Disagreement
 * joins these steps and returns null for agreement, so the tests assert null and print the string
 * otherwise. A text the plain reader gives up also counts as agreement, which is why the tests
 * separately count or pin what it did read. The inputs are the shipped asset files, a table of
 * short texts, and shipped files with small random edits.
 */
using YamlDotNet.RepresentationModel;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Tests.Scenes;

/// <summary>
/// The plain reader against the YAML library it stands in for: where it reads a text at all, it must build the
/// library's tree (kinds, values, quoting styles, positions); everything else it must leave to the library.
/// </summary>
public class YamlReaderTests
{
    /// <summary>
    /// Null stands for a listed exception, a stream without documents, or a first root that is not
    /// a mapping; Disagreement treats these alike as a refusal. An exception of another type
    /// escapes and fails the test.
    /// </summary>
    private static YamlMappingNode? Library(string text)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (Exception e) when (e is YamlDotNet.Core.YamlException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            return null;
        }
        return stream.Documents.Count > 0 ? stream.Documents[0].RootNode as YamlMappingNode : null;
    }

    /// <summary>The first difference between two trees, or null.</summary>
    private static string? Difference(YamlNode expected, YamlNode actual, string at)
    {
        // The casts to the actual node's type further down rely on this check coming first.
        if (expected.GetType() != actual.GetType()) return $"{at}: {expected.NodeType}, got {actual.NodeType}";
        // The index is compared besides line and column, so a slip in the character offset shows
        // even when the visible position is right.
        if ((expected.Start.Line, expected.Start.Column, expected.Start.Index) != (actual.Start.Line, actual.Start.Column, actual.Start.Index))
            return $"{at}: starts at {expected.Start}, got {actual.Start}";
        switch (expected)
        {
            case YamlScalarNode s:
                var a = (YamlScalarNode)actual;
                // Style counts as well as value: a quoted '1' and a plain 1 hold the same text but
                // are different scalars.
                return s.Value == a.Value && s.Style == a.Style ? null : $"{at}: '{s.Value}' {s.Style}, got '{a.Value}' {a.Style}";
            case YamlSequenceNode q:
                var qa = (YamlSequenceNode)actual;
                // Equal counts must be settled before the loop, which indexes both lists by the
                // expected length.
                if (q.Style != qa.Style || q.Children.Count != qa.Children.Count) return $"{at}: {q.Children.Count} items {q.Style}, got {qa.Children.Count} {qa.Style}";
                for (int i = 0; i < q.Children.Count; i++)
                    if (Difference(q.Children[i], qa.Children[i], $"{at}[{i}]") is { } d) return d;
                return null;
            default:
                var m = (YamlMappingNode)expected;
                var ma = (YamlMappingNode)actual;
                // Zip stops at the shorter side, so without the count check a missing or extra key
                // at the end would go unnoticed.
                if (m.Style != ma.Style || m.Children.Count != ma.Children.Count) return $"{at}: {m.Children.Count} keys {m.Style}, got {ma.Children.Count} {ma.Style}";
                // Pairs are matched by position, not looked up by key, so the order of keys is
                // compared too.
                foreach (var ((ke, ve), (ka, va)) in m.Children.Zip(ma.Children))
                {
                    if (Difference(ke, ka, $"{at} key") is { } dk) return dk;
                    // The key's text extends the path, giving places such as root.list[0].x in the
                    // message; this needs scalar keys.
                    if (Difference(ve, va, $"{at}.{((YamlScalarNode)ke).Value}") is { } dv) return dv;
                }
                return null;
        }
    }

    /// <summary>Null when the plain reader gave the text up or read it as the library does; else what differs.</summary>
    private static string? Disagreement(string text)
    {
        var plain = YamlReader.PlainReader.TryRead(text);
        if (plain is null) return null;
        var library = Library(text);
        // The plain reader may be stricter than the library but not laxer: taking a text that the
        // library refuses is a failure in itself.
        if (library is null) return "read a text the library refuses";
        return Difference(library, plain, "root");
    }

    private static string Assets()
    {
        // Climbs from the test's output directory to the one holding the solution file, so the
        // result does not depend on the current directory. With no such ancestor, dir ends as null
        // and the next use throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ravelmoor.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Game", "assets");
    }

    [Fact]
    public void Shipped_files_read_as_the_library_reads_them()
    {
        var files = Directory.GetFiles(Assets(), "*.yaml", SearchOption.AllDirectories);
        // An empty or nearly empty file list would let the loop pass without comparing much.
        Assert.True(files.Length > 50, $"{files.Length} files");
        // Counts the files read without the library. The bound at the end is integer arithmetic:
        // 57 files give 57 * 9 / 10 = 51, so at least 51 must be read plainly.
        int plain = 0;
        foreach (var f in files)
        {
            var text = File.ReadAllText(f);
            Assert.True(Disagreement(text) is null, $"{Path.GetFileName(f)}: {Disagreement(text)}");
            if (YamlReader.PlainReader.TryRead(text) is not null) plain++;
        }
        // The files are written plainly: nearly all are read without the library (else the reader lost its use).
        Assert.True(plain >= files.Length * 9 / 10, $"{plain} of {files.Length} read plainly");
    }

    public static TheoryData<string, string, bool> Texts => new()
    {
        // what, text, read plainly
        { "keys, a list of mappings, flow values, comments", "# head\nname: a   # note\nlist:\n  - x: 1\n    y: [1, -2.5, 3e2]\n  - { ref: A/B, n: 2 }\n  -\n  - 'it''s'\nz: \"a\\\"b\\\\c\\u00e9\"\n", true },
        { "empty values, before a key, a list and the end", "a:\nb:\n  - c\nd: # nothing\ne:\n", true },
        { "a list at the key's own indent", "a:\n- 1\n- 2\nb: 3\n", true },
        { "keys with spaces and text with commas and quotes", "Main Camera: Hello, \"you\" [there]\n", true },
        { "empty flow collections", "a: []\nb: {}\n", true },
        { "a value over two lines", "a: one\n  two\n", false },
        { "a block text", "a: |\n  one\n  two\n", false },
        { "a folded text", "a: >\n  one\n", false },
        { "an anchor and an alias", "a: &x 1\nb: *x\n", false },
        { "a tag", "a: !thing 1\n", false },
        { "a tab", "a:\t1\n", false },
        { "Windows line ends", "a: 1\r\nb: 2\r\n", false },
        { "a document marker", "---\na: 1\n", false },
        { "a repeated key", "a: 1\na: 2\n", false },
        { "a quoted key", "\"a\": 1\n", false },
        { "a trailing comma", "a: [1, 2, ]\n", false },
        { "a flow list over two lines", "a: [1,\n  2]\n", false },
        { "a pair inside a flow list", "a: [b: 1]\n", false },
        { "an empty flow value", "a: { b: , c: 1 }\n", false },
        { "a colon in a value", "a: b: c\n", false },
        { "no space after the colon", "a:1\n", false },
        { "a list in a list on one line", "a:\n  - - 1\n", false },
        { "an unknown escape", "a: \"\\q\"\n", false },
        { "a key over a value", "a: 1\n  b: 2\n", false },
        { "a dedent to no parent", "a:\n    b: 1\n  c: 2\n", false },
        { "a root list", "- 1\n- 2\n", false },
        { "nothing but comments", "# only\n", false },
        { "a line separator", "a: x\u2028y\n", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_are_read_as_the_library_reads_them_or_left_to_it(string what, string text, bool readPlainly)
    {
        Assert.True(Disagreement(text) is null, $"{what}: {Disagreement(text)}");
        // Disagreement returns null both for a match and for a text given up, so this second check
        // tells the two apart.
        Assert.True((YamlReader.PlainReader.TryRead(text) is not null) == readPlainly, $"{what}: read plainly should be {readPlainly}");
    }

    /// <summary>Small damage to shipped files: whatever the plain reader still takes, the library reads alike.</summary>
    [Fact]
    public void Damaged_files_are_read_as_the_library_reads_them_or_left_to_it()
    {
        // Sorting by ordinal path fixes the order, which the directory listing does not promise;
        // the seeded indexes then pick the same files as long as the set of files is unchanged.
        var files = Directory.GetFiles(Assets(), "*.yaml", SearchOption.AllDirectories).Where(f => new FileInfo(f).Length < 3000).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        // A fixed seed makes a failing text come up again on the next run.
        var random = new Random(20);
        // Mostly characters with a meaning in YAML, so that an edit tends to change the structure
        // and not just a word.
        const string Pieces = " :-#[]{},'\"\n\\&*!|>?%@ab1";
        int read = 0;
        for (int n = 0; n < 800; n++)
        {
            var text = File.ReadAllText(files[random.Next(files.Length)]).ToCharArray().ToList();
            // The upper bound is exclusive: each text gets one to three edits.
            for (int edits = random.Next(1, 4); edits > 0; edits--)
            {
                // Drawn afresh for each edit because inserting and removing change the length. An
                // insertion goes before an existing character, never after the last.
                int at = random.Next(text.Count);
                switch (random.Next(3))
                {
                    case 0: text[at] = Pieces[random.Next(Pieces.Length)]; break;
                    case 1: text.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
                    default: text.RemoveAt(at); break;
                }
            }
            var damaged = new string(text.ToArray());
            Assert.True(Disagreement(damaged) is null, $"{Disagreement(damaged)} in:\n{damaged}");
            if (YamlReader.PlainReader.TryRead(damaged) is not null) read++;
        }
        // A reader that gave up on each damaged text would pass the loop, so more than a quarter
        // of the 800 must really have been compared.
        Assert.True(read > 200, $"only {read} damaged texts read plainly: the comparison says little");
    }
}
