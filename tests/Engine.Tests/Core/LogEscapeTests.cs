/*
 * Checks that logged text cannot break out of its line: control characters and Unicode line
 * separators become visible escapes, while other text, accents included, stays as it is.
 */
using Ravelmoor.Engine.Logging;

namespace Ravelmoor.Engine.Tests.Core;

public class LogEscapeTests
{
    [Theory]
    [InlineData("plain text, ünïcode ✓", "plain text, ünïcode ✓")]
    [InlineData("a\nb\r\tc", @"a\nb\r\tc")]
    [InlineData("\u001b[2J\u0007\u0000", @"\e[2J\x07\x00")]
    [InlineData("del\u007f c1\u009b", @"del\x7F c1\x9B")]
    [InlineData("ls\u2028ps\u2029", @"ls\u2028ps\u2029")]
    public void Control_characters_are_written_as_visible_escapes(string text, string logged)
    {
        Assert.Equal(logged, EngineLog.Escape(text));
        // Logs to memory alone, so the stored line can be compared with what Escape returns.
        using var log = new EngineLog(toConsole: false, filePath: null);
        log.Info(text);
        Assert.Equal(logged, Assert.Single(log.Lines));
    }

    [Fact]
    public void An_exception_is_one_error_line_and_its_stack_trace_lines_under_it()
    {
        using var log = new EngineLog(toConsole: false, filePath: null);
        try
        {
            // Really thrown, because an exception that was only constructed has no stack trace to
            // log.
            throw new InvalidOperationException("bad\nERROR: forged");
        }
        catch (InvalidOperationException e)
        {
            log.Exception(e, "a step");
        }
        Assert.Equal(@"ERROR: a step: InvalidOperationException: bad\nERROR: forged", Assert.Single(log.Errors));
        // The trace is in Lines but not in Errors, which holds one entry.
        Assert.Contains(log.Lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }
}
