using System.Runtime.InteropServices;

namespace Ravelmoor.Engine.Storage;

/// <summary>
/// What .NET does not say about files on Linux: whether a path is a regular file (a named pipe blocks the reader that
/// opens it, a device never ends), and making a rename durable by syncing the directory that holds it; on top of them,
/// replacing a file whole or not at all.
/// </summary>
public static class DiskFiles
{
    /// <summary>The ending of the temporary file beside the one that <see cref="ReplaceWhole"/> replaces.</summary>
    public const string TempEnding = ".tmp";

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeTypeMask = 0xF000, ModeRegular = 0x8000;
    private const int OpenReadOnly = 0, OpenDirectory = 0x10000, OpenCloseOnExec = 0x80000;

    /// <summary>True when the path (links followed) is a regular file; false for pipes, devices, sockets, directories
    /// and missing paths. Nothing is opened.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path);
        var buffer = new byte[256]; // struct statx, whose layout is the same on every architecture
        try
        {
            if (NativeMethods.statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path) && new FileInfo(path).Length > 0; // an old C library: pipes and devices show no size
        }
        int mode = BitConverter.ToUInt16(buffer, 28); // stx_mode
        return (mode & ModeTypeMask) == ModeRegular;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> so that a crash never leaves half of it: <paramref name="write"/>
    /// fills the temporary file beside it (the path plus <see cref="TempEnding"/>), which is flushed to disk; then
    /// <paramref name="beforeRename"/> runs, the temporary file is renamed over the file (when
    /// <paramref name="overwrite"/>; otherwise an existing file fails the rename) and the directory is synced, so that
    /// the rename survives a power cut. The temporary file stays locked until the rename: another writer of the same
    /// file cannot empty it half-way, and fails instead. On an I/O error the temporary file, if it was ours, is removed
    /// and the error is passed on; the file is as it was.
    /// </summary>
    public static void ReplaceWhole(string path, Action<Stream> write, Action? beforeRename = null, bool overwrite = true)
    {
        var temp = path + TempEnding;
        FileStream? file = null;
        try
        {
            file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
            write(file);
            file.Flush(flushToDisk: true);
            beforeRename?.Invoke();
            File.Move(temp, path, overwrite);
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir) SyncDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a temporary file of our own is removed: one we could not open belongs to another writer.
            if (file is not null) TryDelete(temp);
            throw;
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>Deletes the file if it is there; a failure is ignored (for leftovers that the next write replaces).</summary>
    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover temporary file is overwritten by the next write
        }
    }

    /// <summary>Flushes the directory's entries to disk, so that a rename in it survives a power cut. False when the
    /// system does not allow it (the rename has still been made).</summary>
    public static bool SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int fd = NativeMethods.open(directory, OpenReadOnly | OpenDirectory | OpenCloseOnExec);
            if (fd < 0) return false;
            try
            {
                return NativeMethods.fsync(fd) == 0;
            }
            finally
            {
                _ = NativeMethods.close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int close(int fd);
    }
}
