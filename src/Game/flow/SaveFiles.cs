using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Storage;

namespace Ravelmoor.Game.Flow;

/// <summary>
/// Reading and writing the player record files in the data directory, shared by <see cref="GameController"/> and
/// <see cref="SaveAndLoad"/>. A file name such as "/ravelmoor_Save1.dat" is appended to the data directory's path; the
/// files beside it take that name plus a fixed ending: ".tmp" (a write in progress), ".bak" (the last readable file
/// before the latest write) and ".unreadable" (a file moved aside because it held no readable record).
/// <para>
/// A write never leaves a file half-written: the record goes to the temporary file, which is flushed to disk; the
/// current file, when it holds a readable record, is copied to the backup; then the temporary file is renamed over the
/// current one. A failed write keeps the current file and reports false. A file that exists but holds no readable
/// record is moved aside with an error naming it; the backup, when readable, is put back in its place, else the
/// defaults are used. A current file that is missing while a readable backup exists (the game stopped between moving
/// a bad file aside and putting the backup back) reads the backup too. Every rename is followed by a sync of the
/// directory, so that a power cut keeps it. A path that is not a regular file (a named pipe, a device) is unreadable
/// and is never opened. Nothing is deleted.
/// </para>
/// </summary>
public static class SaveFiles
{
    public const string TempEnding = DiskFiles.TempEnding;
    public const string BackupEnding = ".bak";
    public const string AsideEnding = ".unreadable";

    /// <summary>Writes the record; logs "Saved" on success, an error naming the file otherwise.</summary>
    public static bool Write(World world, string fileName, PlayerData record) => Write(world, fileName, record, null);

    /// <param name="wrapTemp">for tests: wraps the temporary file's stream (to fail part-way, as a full disk would).</param>
    internal static bool Write(World world, string fileName, PlayerData record, Func<Stream, Stream>? wrapTemp)
    {
        string path;
        try
        {
            path = world.DataDirectory.PathOf(fileName);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"save failed: '{fileName}' cannot be written in the data directory: {e.Message}");
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = PlayerDataFormat.Encode(record);
        }
        catch (ArgumentException e)
        {
            world.Log.Error($"save failed: the record for '{path}' cannot be written: {e.Message}; the previous save is kept");
            return false;
        }

        try
        {
            DiskFiles.ReplaceWhole(path, file =>
            {
                var target = wrapTemp?.Invoke(file) ?? file;
                target.Write(bytes);
                target.Flush();
            }, beforeRename: () =>
            {
                // An unreadable current file (one that could not be moved aside) must not replace a good backup.
                if (!TryReadFile(path, out _, out _)) return;
                // The backup too is replaced whole or not at all.
                var backupTemp = path + BackupEnding + TempEnding;
                File.Copy(path, backupTemp, overwrite: true);
                File.Move(backupTemp, path + BackupEnding, overwrite: true);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"save failed: '{path}' could not be written ({e.Message}); the previous save is kept");
            return false;
        }
        world.Log.Info("Saved");
        return true;
    }

    /// <summary>
    /// Reads the record of <paramref name="fileName"/>: null when the file does not exist (nothing is read); otherwise
    /// the record read, or after moving an unreadable file aside, the backup's record or the defaults.
    /// Logs "saved on: " and the data directory's path whenever the file existed.
    /// </summary>
    public static PlayerData? Read(World world, string fileName)
    {
        string path;
        try
        {
            path = world.DataDirectory.PathOf(fileName);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"save file '{fileName}' cannot be read from the data directory: {e.Message}; the defaults are used");
            return new PlayerData();
        }
        var backup = path + BackupEnding;
        if (!File.Exists(path))
        {
            if (!File.Exists(backup) || !TryReadFile(backup, out var kept, out _)) return null;
            var restored = RestoreBackup(world, backup, path);
            world.Log.Warning($"save file '{path}' is missing; its backup '{backup}' is used" + (restored ? " and put back" : ""));
            world.Log.Info("saved on: " + world.DataDirectory.Path);
            return kept;
        }

        PlayerData result;
        if (TryReadFile(path, out var record, out var problem))
        {
            result = record;
        }
        else
        {
            var aside = MoveAside(world, path);
            string fallback;
            if (File.Exists(backup) && TryReadFile(backup, out var saved, out _))
            {
                result = saved;
                fallback = RestoreBackup(world, backup, path) ? $"the backup '{backup}' is used and put back" : $"the backup '{backup}' is used";
            }
            else
            {
                result = new PlayerData();
                fallback = "the defaults are used";
            }
            world.Log.Error($"save file '{path}' holds no readable player record: {problem}; " +
                (aside is null ? "it could not be moved aside" : $"moved aside to '{aside}'") + $"; {fallback}");
        }
        world.Log.Info("saved on: " + world.DataDirectory.Path);
        return result;
    }

    /// <summary>
    /// The record of <paramref name="fileName"/> for showing only: the file's, else its backup's, else null. Unlike
    /// <see cref="Read"/> it changes nothing on disk and logs nothing; the next real read does any recovery.
    /// </summary>
    public static PlayerData? Peek(World world, string fileName)
    {
        string path;
        try
        {
            path = world.DataDirectory.PathOf(fileName);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (File.Exists(path) && TryReadFile(path, out var record, out _)) return record;
        return File.Exists(path + BackupEnding) && TryReadFile(path + BackupEnding, out var saved, out _) ? saved : null;
    }

    private static bool TryReadFile(string path, out PlayerData record, out string problem)
    {
        record = null!;
        if (!DiskFiles.IsRegularFile(path))
        {
            problem = "it is not a regular file";
            return false;
        }
        try
        {
            byte[] bytes;
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (file.Length > PlayerDataFormat.MaxFileSize)
                {
                    problem = $"the file is larger than {PlayerDataFormat.MaxFileSize} bytes";
                    return false;
                }
                bytes = new byte[(int)file.Length];
                file.ReadExactly(bytes);
            }
            record = PlayerDataFormat.Decode(bytes);
            problem = "";
            return true;
        }
        catch (SaveFormatException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
        }
        return false;
    }

    /// <summary>Renames the file to a free "…unreadable" name beside it; null when that fails.</summary>
    internal static string? MoveAside(World world, string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            var aside = path + AsideEnding + (n == 1 ? "" : "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                SyncDirectoryOf(aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"'{path}' cannot be moved aside: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Puts the backup back as the current file (through the temporary file, so the copy is never half there).</summary>
    private static bool RestoreBackup(World world, string backup, string path)
    {
        if (File.Exists(path)) return false; // the unreadable file could not be moved aside: leave it for the next write
        try
        {
            DiskFiles.ReplaceWhole(path, to =>
            {
                using var from = new FileStream(backup, FileMode.Open, FileAccess.Read, FileShare.Read);
                from.CopyTo(to);
            }, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"backup '{backup}' could not be put back as '{path}': {e.Message}");
            return false;
        }
    }

    private static void SyncDirectoryOf(string path)
    {
        if (Path.GetDirectoryName(path) is { Length: > 0 } dir) DiskFiles.SyncDirectory(dir);
    }
}
