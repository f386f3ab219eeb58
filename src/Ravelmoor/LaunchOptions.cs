using System.Globalization;

namespace Ravelmoor;

/// <summary>The command line of the game.</summary>
internal sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Scene { get; private set; }
    public bool NoRedirect { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Help { get; private set; }
    public string? Services { get; private set; }
    public bool NoAnalytics { get; private set; }

    public const string Usage = """
        Usage: Ravelmoor [options]

          --headless          run without a window (needs --frames)
          --frames N          run N frames, then exit (with a window: take the screenshot at frame N)
          --scene NAME        open scene NAME (exact name) instead of the main menu
          --no-redirect       open --scene as it is, skipping the jump to the saved level
          --screenshot FILE   save frame N (--frames) to FILE as PNG, then exit
          --data-dir DIR      keep saves and the log in DIR (default: $RAVELMOOR_DATA_DIR,
                              else $XDG_DATA_HOME/Ravelmoor, else ~/.local/share/Ravelmoor)
          --seed N            seed the game's random numbers (repeatable runs)
          --services URL      use the leaderboard and analytics service at URL (default: $RAVELMOOR_SERVICES,
                              else one started inside the game on loopback, with SQLite in the data directory)
          --no-analytics      keep analytics events in the local file only, send none
          --help              show this text
        """;

    /// <summary>Parses the arguments; on an error returns null with the message in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--no-redirect": o.NoRedirect = true; break;
                case "--no-analytics": o.NoAnalytics = true; break;
                case "--services":
                    o.Services = Value();
                    if (o.Services is null || !ServicesSetup.IsServiceAddress(o.Services)) { error = "--services needs an http or https address"; return null; }
                    break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    var f = Value();
                    if (f is null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    { error = "--frames needs a positive whole number"; return null; }
                    o.Frames = frames;
                    break;
                case "--seed":
                    var s = Value();
                    if (s is null || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed;
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (o.Scene is null) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (o.Screenshot is null) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir is null) { error = "--data-dir needs a directory"; return null; }
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.Headless && o.Frames is null && !o.Help) { error = "--headless needs --frames N"; return null; }
        if (o.Headless && o.Screenshot is not null) { error = "--screenshot needs a window; leave out --headless"; return null; }
        return o;
    }
}
