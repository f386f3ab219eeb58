using System.Globalization;

namespace Ravelmoor.Fuzz;

/// <summary>The side of a worker process: keeps the input it is about to try, and reports each result on one line.</summary>
internal sealed class Worker(string dir)
{
    private readonly string _current = Path.Combine(dir, "current");

    public void Trying(byte[] input) => File.WriteAllBytes(_current, input);

    public void Trying(string input) => File.WriteAllText(_current, input);

    public static void Ok(int i) => Console.WriteLine("ok " + S(i));

    public static void Refused(int i) => Console.WriteLine("refused " + S(i));

    /// <summary>A finding: the input is kept beside a note, then reported.</summary>
    public void Found(int i, string kind, string why)
    {
        var name = Path.Combine(dir, $"{kind}-{S(i)}");
        File.Copy(_current, name + ".input", overwrite: true);
        File.WriteAllText(name + ".txt", why + "\n");
        Console.WriteLine($"{kind} {S(i)}: {OneLine(why)}");
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" | ");

    private static string S(int i) => i.ToString(CultureInfo.InvariantCulture);
}
