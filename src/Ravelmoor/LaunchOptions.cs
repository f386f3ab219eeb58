/*
 * Turns the argument array into one settings object, or into a single error message that stops the
 * launch. Parse walks the arguments once from left to right, its local Value taking the operand
 * that follows an option, and then checks the combinations that no option can judge alone. The
 * setters are private, so Program reads a result that has passed those checks and leans on them,
 * for example when it unwraps Frames for a headless run. An option given twice keeps its last
 * value, except --hold, which collects keys.
 */
using System.Globalization;

namespace Ravelmoor;

/// <summary>The command line of the game.</summary>
internal sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null sets no limit here; for a replay a value is only an upper bound, since the recording's
    /// own length also ends the run.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Scene { get; private set; }
    public bool NoRedirect { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null is kept apart from 0, which is a valid seed: Program draws a random seed only when this
    /// is null and a recording is asked for.
    /// </summary>
    public int? Seed { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }
    public bool Help { get; private set; }
    public string? Services { get; private set; }
    public bool NoAnalytics { get; private set; }
    public string? Server { get; private set; }
    public bool Join { get; private set; }
    public List<string> HeldKeys { get; } = new();
    public string? StateOut { get; private set; }
    public int? ShotFrame { get; private set; }

    /// <summary>
    /// In this raw string the indentation of the closing quotes is cut from each line, so moving
    /// them shifts the printed text. The option names are repeated by hand in Parse's switch and
    /// must be changed in both places.
    /// </summary>
    public const string Usage = """
        Usage: Ravelmoor [options]

          --headless          run without a window (needs --frames)
          --frames N          run N frames, then exit (with a window: take the screenshot at frame N)
          --scene NAME        open scene NAME (exact name) instead of the main menu
          --no-redirect       open --scene as it is, skipping the jump to the saved level
          --screenshot FILE   save frame N (--frames) to FILE as PNG, then exit
          --screenshot-at M   take the screenshot at frame M instead and run on to frame N
          --data-dir DIR      keep saves and the log in DIR (default: $RAVELMOOR_DATA_DIR,
                              else $XDG_DATA_HOME/Ravelmoor, else ~/.local/share/Ravelmoor)
          --seed N            seed the game's random numbers (repeatable runs)
          --services URL      use the leaderboard and analytics service at URL (default: $RAVELMOOR_SERVICES,
                              else one started inside the game on loopback, with SQLite in the data directory)
          --no-analytics      keep analytics events in the local file only, send none
          --server HOST:PORT  the room service of the online mode (default: this machine's, started
                              inside the game when none answers; also $RAVELMOOR_SERVER)
          --join              in the online scene, press the battle control at once (meet another player)
          --hold KEY          keep KEY held from the first frame (scripted runs; repeatable)
          --state-out FILE    write the match's state (units, hit points, the result screen) to FILE as
                              JSON every second and at exit (scripted runs)
          --record FILE       record the run (seed, starting save, every frame's input) into FILE
          --replay FILE       play a recorded run back, in a window or with --headless; its saves
                              go to a temporary directory unless --data-dir names an empty one
          --help              show this text
        """;

    /// <summary>Parses the arguments; on an error returns null with the message in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        // A null result comes with a message: each failing return sets the error first, and
        // Program unwraps it on that promise.
        error = null;
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index when it takes an operand, so the loop does not see
            // that argument again as an option.
            string? Value()
            {
                // An operand starting with two dashes counts as missing and is not consumed:
                // "--frames --headless" reports an error for --frames. A single dash is let
                // through, so "--seed -5" works.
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
                    // Needs an absolute http or https address without user info. A bad address
                    // stops the launch here, while one from the environment variable is only
                    // logged and replaced by the game's own service.
                    if (o.Services is null || !ServicesSetup.IsServiceAddress(o.Services)) { error = "--services needs an http or https address"; return null; }
                    break;
                // Parsing goes on after this, so a wrong option later on the line still yields the
                // error instead of the help text.
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None takes digits alone: "+5", "-5" and " 5" are refused, as is
                    // a number too large for an int. The last test refuses 0.
                    if (f is null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    { error = "--frames needs a positive whole number"; return null; }
                    o.Frames = frames;
                    break;
                case "--seed":
                    var s = Value();
                    // Unlike the frame counts, a seed may carry a sign, so negative values and 0
                    // are accepted.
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
                case "--record":
                    o.Record = Value();
                    if (o.Record is null) { error = "--record needs a file name"; return null; }
                    break;
                case "--replay":
                    o.Replay = Value();
                    if (o.Replay is null) { error = "--replay needs a file name"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir is null) { error = "--data-dir needs a directory"; return null; }
                    break;
                case "--server":
                    o.Server = Value();
                    // The parsed host and port are dropped; this only proves that the text can be
                    // parsed, and the text itself is what Program puts into the online settings.
                    if (o.Server is null || !Game.Platform.OnlineSettings.TryParseServer(o.Server, out _, out _))
                    { error = "--server needs HOST:PORT"; return null; }
                    break;
                case "--join": o.Join = true; break;
                case "--screenshot-at":
                    var at = Value();
                    // The same digits-only rule as for --frames; whether the frame lies within the
                    // run is checked after the loop, as --frames may come later on the line.
                    if (at is null || !int.TryParse(at, NumberStyles.None, CultureInfo.InvariantCulture, out var shot) || shot <= 0)
                    { error = "--screenshot-at needs a positive whole number"; return null; }
                    o.ShotFrame = shot;
                    break;
                case "--hold":
                    var key = Value();
                    // An empty argument is refused as well as a missing one. The key name itself
                    // is not checked here.
                    if (key is null || key.Length == 0) { error = "--hold needs a key name"; return null; }
                    o.HeldKeys.Add(key);
                    break;
                case "--state-out":
                    o.StateOut = Value();
                    if (o.StateOut is null) { error = "--state-out needs a file name"; return null; }
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // These checks wait until the loop is done so that the order of the options does not
        // matter.
        if (o.Replay is not null && (o.Scene is not null || o.Seed is not null || o.NoRedirect || o.Record is not null))
        { error = "--replay takes its scene, seed and flags from the file; leave out --scene, --seed, --no-redirect and --record"; return null; }
        // Without a window only a frame count ends the run. A replay brings its own count and help
        // never starts a run, so both are exempt.
        if (o.Headless && o.Frames is null && o.Replay is null && !o.Help) { error = "--headless needs --frames N"; return null; }
        if (o.Headless && o.Screenshot is not null) { error = "--screenshot needs a window; leave out --headless"; return null; }
        // The frame may equal the last one: with --frames 100, --screenshot-at 100 passes and 101
        // is refused. A null on either side of the comparison cannot slip through, as both are
        // tested before it.
        if (o.ShotFrame is not null && (o.Screenshot is null || o.Frames is null || o.ShotFrame > o.Frames))
        { error = "--screenshot-at needs --screenshot and --frames N of at least its frame"; return null; }
        return o;
    }
}
