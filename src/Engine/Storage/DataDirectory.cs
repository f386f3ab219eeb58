namespace Ravelmoor.Engine.Storage;

/// <summary>
/// The persistent data directory: the command line's --data-dir, else RAVELMOOR_DATA_DIR, else
/// $XDG_DATA_HOME/Ravelmoor, else ~/.local/share/Ravelmoor. Created on first use.
/// </summary>
public sealed class DataDirectory
{
    public const string EnvironmentVariable = "RAVELMOOR_DATA_DIR";

    public DataDirectory(string? overridePath)
    {
        Path = System.IO.Path.GetFullPath(overridePath ?? Resolve());
    }

    /// <summary>The directory's full path, without a trailing separator.</summary>
    public string Path { get; }

    public static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "Ravelmoor");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "Ravelmoor");
    }

    /// <summary>
    /// The file for one of the game's own file names, which begin with "/" and are appended to the directory's path
    /// as they stand ("/ravelmoor_Save1.dat"). Only plain names are accepted: no separators beyond the first, no "..".
    /// </summary>
    public string PathOf(string fileName)
    {
        var name = fileName.StartsWith('/') ? fileName[1..] : fileName;
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name is "." or ".." || name.Contains('\0'))
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        Directory.CreateDirectory(Path);
        return Path + "/" + name;
    }
}
