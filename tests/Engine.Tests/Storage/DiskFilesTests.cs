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
        using (var mk = Process.Start("mkfifo", pipe)) mk.WaitForExit();
        File.CreateSymbolicLink(Path.Combine(dir, "to-save"), file);
        File.CreateSymbolicLink(Path.Combine(dir, "to-pipe"), pipe);

        Assert.True(DiskFiles.IsRegularFile(file));
        Assert.True(DiskFiles.IsRegularFile(Path.Combine(dir, "to-save")));
        Assert.False(DiskFiles.IsRegularFile(pipe));
        Assert.False(DiskFiles.IsRegularFile(Path.Combine(dir, "to-pipe")));
        Assert.False(DiskFiles.IsRegularFile("/dev/null"));
        Assert.False(DiskFiles.IsRegularFile(dir));
        Assert.False(DiskFiles.IsRegularFile(Path.Combine(dir, "missing")));

        Assert.True(DiskFiles.SyncDirectory(dir));
        Assert.False(DiskFiles.SyncDirectory(Path.Combine(dir, "missing")));
        Assert.False(DiskFiles.SyncDirectory(file)); // not a directory
        Directory.Delete(dir, recursive: true);
    }
}
