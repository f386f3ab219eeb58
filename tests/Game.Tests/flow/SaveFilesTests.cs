/*
 * Checks reading and writing of the save when a file is damaged, a write breaks off or another
 * process holds the temporary file. The tests lay out files beside w.SavePath, then load a level
 * or call SaveFiles directly, and look at the returned record, the files left and the log. Four
 * names take part: the save itself, .bak for the one before it, .tmp for a write in progress and
 * .unreadable for a bad file moved aside. FailingStream wraps the stream of a write to break it
 * off part-way.
 */
using Ravelmoor.Game.Flow;

namespace Ravelmoor.Game.Tests.Flow;

public class SaveFilesTests
{
    private static readonly byte[] Garbage = "not a record"u8.ToArray();

    public static TheoryData<string, byte[], bool> BadFiles()
    {
        var good = PlayerDataFormat.Encode(new PlayerData { money = 5 });
        byte[] stringRoot = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 1, (byte)'x', 11];
        var data = new TheoryData<string, byte[], bool>();
        foreach (var withBackup in new[] { false, true })
        {
            data.Add("empty", [], withBackup);
            // The cut works only while an encoded record is longer than 100 bytes; a shorter one
            // would make the slice throw.
            data.Add("cut short", good[..100], withBackup);
            data.Add("garbage", Garbage, withBackup);
            data.Add("another type", stringRoot, withBackup);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unreadable_save_is_moved_aside_and_the_level_starts_from_backup_or_defaults(string what, byte[] bad, bool withBackup)
    {
        using var w = new FlowWorld(Scenes.Game());
        File.WriteAllBytes(w.SavePath, bad);
        if (withBackup)
            File.WriteAllBytes(w.SavePath + ".bak", PlayerDataFormat.Encode(new PlayerData { money = 33, levelName = "level1" }));
        w.Load("level1");
        // The record read names the level to resume: the backup's level1 is already loaded, while
        // the defaults lead on to level0, so steps are needed before the scene is checked.
        w.Step(2);

        // The defaults name level0, where the player is then sent.
        Assert.Equal(withBackup ? "level1" : "level0", w.World.ActiveScene.Name);
        Assert.Equal(withBackup ? 33 : 0, w.Controller.playerData!.money);
        Assert.Equal(bad, File.ReadAllBytes(w.SavePath + ".unreadable")); // kept, not deleted
        var error = Assert.Single(w.World.Log.Errors);
        Assert.Contains($"'{w.SavePath}'", error, StringComparison.Ordinal);
        Assert.Contains(withBackup ? "backup" : "defaults", error, StringComparison.Ordinal);
        // The backup is put back in place, so the next start reads it; without one nothing is there until a save.
        Assert.Equal(withBackup, File.Exists(w.SavePath));
        if (withBackup) Assert.Equal(33, w.ReadSave().money);
        // The row's name is only the message shown when this check fails.
        Assert.True(w.World.Log.Contains("Loaded"), what);
    }

    [Fact]
    public void A_second_bad_file_does_not_overwrite_the_first_one_moved_aside()
    {
        using var w = new FlowWorld(Scenes.Game());
        File.WriteAllBytes(w.SavePath + ".unreadable", [1, 2, 3]);
        File.WriteAllBytes(w.SavePath, Garbage);
        // With no backup, a bad save still yields a record, the defaults, rather than null.
        Assert.NotNull(SaveFiles.Read(w.World, "/ravelmoor_Save1.dat"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(w.SavePath + ".unreadable"));
        Assert.Equal(Garbage, File.ReadAllBytes(w.SavePath + ".unreadable-2"));
    }

    [Fact]
    public void Interrupted_save_leaves_the_previous_file_readable_and_a_later_save_keeps_a_backup()
    {
        using var w = new FlowWorld(Scenes.Game());
        const string name = "/ravelmoor_Save1.dat";
        Assert.True(SaveFiles.Write(w.World, name, new PlayerData { money = 10 }));
        File.WriteAllBytes(w.SavePath + ".tmp", [0xDE, 0xAD]); // left over from a crash

        // The disk fills up half-way through the record.
        bool ok = SaveFiles.Write(w.World, name, new PlayerData { money = 20 }, s => new FailingStream(s, failAfter: 60));

        Assert.False(ok);
        // The new record goes to the .tmp file first and replaces the save only when complete, so
        // the broken write of 20 leaves 10 in place.
        Assert.Equal(10, SaveFiles.Read(w.World, name)!.money);
        Assert.False(File.Exists(w.SavePath + ".tmp"));
        Assert.Contains(w.World.Log.Errors, l => l.Contains("save failed", StringComparison.Ordinal) && l.Contains(w.SavePath, StringComparison.Ordinal));

        Assert.True(SaveFiles.Write(w.World, name, new PlayerData { money = 30 }));
        Assert.Equal(30, w.ReadSave().money);
        // The backup is the save that the last write replaced: 10, since 20 never became the save.
        Assert.Equal(10, PlayerDataFormat.Decode(File.ReadAllBytes(w.SavePath + ".bak")).money);
    }

    /// <summary>Writes up to a number of bytes, then fails as a full disk does.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        /// <summary>
        /// Bytes passed on so far; it stops at failAfter.
        /// </summary>
        private int _written;

        /// <summary>
        /// Both overloads must count against the same limit, so this one forwards to the other.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 60 and 50 already written, a buffer of 20 has room for 10: those
            // reach the inner stream, and then the exception is thrown. A buffer that just fits
            // goes through.
            int room = Math.Max(0, failAfter - _written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += Math.Min(room, buffer.Length);
            if (buffer.Length > room) throw new IOException("No space left on device");
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// The .tmp file is held open without sharing here, so the write cannot take it over as it does
    /// the abandoned one in the interrupted save, and must report false.
    /// </summary>
    [Fact]
    public void A_save_while_another_game_writes_fails_without_touching_that_games_write_or_the_save()
    {
        using var w = new FlowWorld(Scenes.Game());
        var before = PlayerDataFormat.Encode(new PlayerData { money = 12, levelName = "level1" });
        File.WriteAllBytes(w.SavePath, before);
        // Another game on the same data directory is half-way through its write.
        using (var other = new FileStream(w.SavePath + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
        {
            other.Write("half"u8);
            Assert.False(SaveFiles.Write(w.World, "/ravelmoor_Save1.dat", new PlayerData { money = 99 }));
            Assert.True(File.Exists(w.SavePath + ".tmp")); // its file is not ours to remove
        }
        Assert.Equal(before, File.ReadAllBytes(w.SavePath));
        Assert.Contains("the previous save is kept", Assert.Single(w.World.Log.Errors), StringComparison.Ordinal);

        // With the other write over, saving works again.
        Assert.True(SaveFiles.Write(w.World, "/ravelmoor_Save1.dat", new PlayerData { money = 99 }));
        Assert.Equal(99, w.ReadSave().money);
    }
}
