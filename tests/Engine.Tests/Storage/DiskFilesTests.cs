/*
 * Runs DiskFiles against real files: which paths count as regular files, whether a directory can
 * be synced, and what a whole replace leaves behind. Each test works in its own GUID-named
 * temporary directory, so runs do not meet. The first test needs mkfifo and /dev/null, hence a
 * Unix-like system. The replace test takes one file through success and three failures in turn,
 * each step relying on the content left by the first.
 */
using System.Diagnostics;
using Ravelmoor.Engine.Storage;

namespace Ravelmoor.Engine.Tests.Storage;

public class DiskFilesTests
{
    [Fact]
    public void Only_regular_files_count_as_regular_and_a_directory_can_be_synced()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "save");
        File.WriteAllText(file, "x");
        var pipe = Path.Combine(dir, "pipe");
        // The pipe must exist before the checks, so the test waits for the command. Opening a pipe
        // to read can block until a writer comes, which is why telling it from a regular file
        // matters.
        using (var mk = Process.Start("mkfifo", pipe)) mk.WaitForExit();
        File.CreateSymbolicLink(Path.Combine(dir, "to-save"), file);
        File.CreateSymbolicLink(Path.Combine(dir, "to-pipe"), pipe);

        Assert.True(DiskFiles.IsRegularFile(file));
        // A link counts as what it points at: this one is regular, the link to the pipe below is
        // not.
        Assert.True(DiskFiles.IsRegularFile(Path.Combine(dir, "to-save")));
        Assert.False(DiskFiles.IsRegularFile(pipe));
        Assert.False(DiskFiles.IsRegularFile(Path.Combine(dir, "to-pipe")));
        Assert.False(DiskFiles.IsRegularFile("/dev/null"));
        Assert.False(DiskFiles.IsRegularFile(dir));
        // A missing path gives false, not an exception.
        Assert.False(DiskFiles.IsRegularFile(Path.Combine(dir, "missing")));

        Assert.True(DiskFiles.SyncDirectory(dir));
        Assert.False(DiskFiles.SyncDirectory(Path.Combine(dir, "missing")));
        Assert.False(DiskFiles.SyncDirectory(file)); // not a directory
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_whole_replace_leaves_the_new_file_or_the_old_one_and_never_touches_another_writers_temporary_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ravelmoor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "settings");
        // The test derives the temporary path itself, both to see that it is gone and to occupy it
        // later.
        var temp = file + DiskFiles.TempEnding;
        try
        {
            DiskFiles.ReplaceWhole(file, s => s.Write("first"u8));
            Assert.Equal("first", File.ReadAllText(file));
            Assert.False(File.Exists(temp));

            // A write that fails half-way keeps the old file and takes its temporary file away.
            Assert.Throws<IOException>(() => DiskFiles.ReplaceWhole(file, s =>
            {
                // Some bytes are written before the throw, so a replace that wrote straight into
                // the target would leave "sec" there.
                s.Write("sec"u8);
                throw new IOException("disk full");
            }));
            Assert.Equal("first", File.ReadAllText(file));
            Assert.False(File.Exists(temp));

            // Without overwrite an existing file fails the rename, and is kept.
            Assert.Throws<IOException>(() => DiskFiles.ReplaceWhole(file, s => s.Write("third"u8), overwrite: false));
            Assert.Equal("first", File.ReadAllText(file));
            Assert.False(File.Exists(temp));

            // Another writer is half-way through: ours fails and leaves its temporary file alone.
            using (var other = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                other.Write("half"u8);
                // Pushes the bytes out of the stream's buffer, so the file really holds "half"
                // when the other replace is tried.
                other.Flush();
                Assert.Throws<IOException>(() => DiskFiles.ReplaceWhole(file, s => s.Write("fourth"u8)));
            }
            // Read only after the other stream is closed, since it shares the file with nobody.
            // The surviving text shows that the failed replace neither emptied nor deleted it.
            Assert.Equal("half", File.ReadAllText(temp));
            Assert.Equal("first", File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
