using System.Text;

namespace Ravelmoor.Engine.Storage;

/// <summary>
/// The persistent data directory: the command line's --data-dir, else RAVELMOOR_DATA_DIR, else
/// $XDG_DATA_HOME/Ravelmoor, else $HOME/.local/share/Ravelmoor. Checked and created when the world starts, so that a
/// directory the game cannot use is a clear error then, not an exception on the first save. The path is always
/// absolute: with no usable home the game refuses rather than saving under whatever folder it was started from.
/// </summary>
public sealed class DataDirectory
{
    public const string EnvironmentVariable = "RAVELMOOR_DATA_DIR";

    // Linux limits: one name in a path, and a whole path.
    private const int MaxNameBytes = 255;
    private const int MaxPathBytes = 4095;

    /// <exception cref="DataDirectoryException">the directory cannot be used; the message says why.</exception>
    public DataDirectory(string? overridePath)
    {
        var chosen = overridePath ?? Resolve();
        Path = Check(chosen, overridePath is null ? "the data directory" : "--data-dir");
    }

    /// <summary>The directory's full path, without a trailing separator.</summary>
    public string Path { get; }

    /// <summary>The directory the environment names (not yet checked).</summary>
    /// <exception cref="DataDirectoryException">neither variable is set and there is no usable home folder.</exception>
    public static string Resolve()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "Ravelmoor");
        // Without DoNotVerify a missing home reads as "", which would make the path relative to the current folder.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home))
            throw new DataDirectoryException($"no home folder to keep saves in (HOME is not set); give --data-dir DIR or set {EnvironmentVariable}");
        if (!Directory.Exists(home))
            throw new DataDirectoryException($"the home folder '{home}' does not exist; give --data-dir DIR or set {EnvironmentVariable}");
        return System.IO.Path.Combine(home, ".local", "share", "Ravelmoor");
    }

    private static string Check(string path, string what)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new DataDirectoryException($"{what} is empty");
        if (path.Contains('\0')) throw new DataDirectoryException($"{what} holds a NUL character");
        string full;
        try
        {
            full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or System.Security.SecurityException)
        {
            throw new DataDirectoryException($"{what} '{path}' is not a usable path: {e.Message}");
        }
        if (Encoding.UTF8.GetByteCount(full) > MaxPathBytes)
            throw new DataDirectoryException($"{what} is too long ({Encoding.UTF8.GetByteCount(full)} bytes; the system takes {MaxPathBytes})");
        foreach (var part in full.Split('/'))
            if (Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
                throw new DataDirectoryException($"{what} '{full}' has a name longer than {MaxNameBytes} bytes");

        // The nearest part of the path that exists must be a directory: a file there (or /dev/null) can hold no saves.
        for (var p = full; !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) break;
            if (File.Exists(p))
                throw new DataDirectoryException(p == full
                    ? $"{what} '{full}' is a file, not a directory"
                    : $"{what} '{full}' lies under '{p}', which is a file");
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException($"{what} '{full}' cannot be created: {e.Message}");
        }
        return full;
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

/// <summary>The data directory cannot be used: the message names it and says why.</summary>
public sealed class DataDirectoryException(string message) : Exception(message);
