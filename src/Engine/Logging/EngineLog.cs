namespace Ravelmoor.Engine.Logging;

/// <summary>
/// The game's log: plain text lines, errors marked "ERROR: ", written to standard output and to a file in the data
/// directory, and kept in memory (the most recent lines) so that tests can read them. Every line is written through
/// <see cref="Escape"/>: names and texts from saves, scenes and the command line reach the log, and a newline or a
/// terminal escape among them must not forge a line or drive the terminal.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const string ErrorPrefix = "ERROR: ";
    private const int KeptLines = 20_000;
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly bool _console;
    private StreamWriter? _file;

    public EngineLog(bool toConsole, string? filePath)
    {
        _console = toConsole;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"{ErrorPrefix}log file '{filePath}' cannot be written: {e.Message}");
            return;
        }
        // The file is held exclusively while the game runs; a second game on the same data directory writes
        // "NAME.2.log" (and so on) rather than emptying the first one's log.
        for (int n = 1; n <= MaxLogFiles && _file is null; n++)
        {
            var path = n == 1 ? filePath : Path.ChangeExtension(filePath, null) + "." + n + Path.GetExtension(filePath);
            try
            {
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None)) { AutoFlush = true };
            }
            catch (IOException) when (n < MaxLogFiles && File.Exists(path))
            {
                // In use by another game: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Write($"{ErrorPrefix}log file '{path}' cannot be written: {e.Message}");
                return;
            }
        }
    }

    /// <summary>Games that can share one data directory, each with a log of its own.</summary>
    public const int MaxLogFiles = 9;

    public string? FilePath => (_file?.BaseStream as FileStream)?.Name;

    public void Info(string message) => Write(message);

    public void Warning(string message) => Write("WARNING: " + message);

    public void Error(string message) => Write(ErrorPrefix + message);

    /// <summary>An error line for the exception, then its stack trace, one line per frame.</summary>
    public void Exception(Exception e, string context)
    {
        lock (_gate)
        {
            Write($"{ErrorPrefix}{context}: {e.GetType().Name}: {e.Message}");
            if (e.StackTrace is { } trace)
                foreach (var line in trace.Split('\n')) Write(line.TrimEnd('\r'));
        }
    }

    /// <summary>
    /// The text with every control character (C0, DEL, C1, and the Unicode line and paragraph separators) written as a
    /// visible escape: "\n", "\r", "\t", "\e", or "\xHH" / "\uHHHH".
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\u001b' => "\\e",
                < '\u0100' => "\\x" + ((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture),
                _ => "\\u" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>A copy of the kept lines.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_gate) return _lines.Where(static l => l.StartsWith(ErrorPrefix, StringComparison.Ordinal)).ToArray(); }
    }

    public bool Contains(string text)
    {
        lock (_gate) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public int Count(string exactLine)
    {
        lock (_gate) return _lines.Count(l => l == exactLine);
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    private void Write(string text)
    {
        var line = Escape(text);
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > KeptLines) _lines.RemoveRange(0, _lines.Count - KeptLines);
            if (_console) Console.Out.WriteLine(line);
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                _file = null; // a full disk must not stop the game; the console still has the line
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
