using System.Text;
using Ravelmoor.Engine.Input;

namespace Ravelmoor.Engine.Replays;

/// <summary>
/// The replay file: the 8 bytes "RVREPLAY", a 16-bit format version, then blocks. A block is a kind byte, a 32-bit
/// payload length, the payload and a 32-bit checksum (FNV-1a) of kind and payload, so that damage anywhere is found.
/// Blocks: one header ('H': build, seed, scene, launch flags, data files), frame blocks ('F': a count, then per frame
/// the frame time and its input changes), and an end block ('E': frame count and the world's digest) written when the
/// run ends. A file without its end block (the game stopped while recording) plays as far as its last whole block.
/// Integers are little-endian; strings are UTF-8 with a 7-bit length prefix.
/// </summary>
public static class ReplayFile
{
    public const ushort Version = 1;
    private static ReadOnlySpan<byte> Magic => "RVREPLAY"u8;
    private const byte HeaderBlock = (byte)'H', FramesBlock = (byte)'F', EndBlock = (byte)'E';

    // Caps for reading: a damaged length must not make the reader allocate without end.
    private const int MaxBlockBytes = 16 * 1024 * 1024;
    private const int MaxStringBytes = 4096;
    private const int MaxFiles = 64;
    private const int MaxFileBytes = 1024 * 1024;
    private const int MaxEventsPerFrame = 100_000;

    // ---- writing ----

    /// <summary>Writes a whole replay (tools that cut or edit one); a recording is written as it goes by <see cref="ReplayRecorder"/>.</summary>
    public static void Write(Stream s, Replay r)
    {
        WriteStart(s, r);
        for (int i = 0; i < r.Frames.Count; i += 60) WriteFrames(s, r.Frames.GetRange(i, Math.Min(60, r.Frames.Count - i)));
        if (r.EndDigest is not null) WriteEnd(s, r.Frames.Count, r.EndDigest);
    }

    internal static void WriteStart(Stream s, Replay r)
    {
        s.Write(Magic);
        Span<byte> v = stackalloc byte[2];
        BitConverter.TryWriteBytes(v, Version);
        s.Write(v);
        WriteBlock(s, HeaderBlock, w =>
        {
            w.Write(r.Build);
            w.Write(r.Seed);
            w.Write(r.Scene);
            w.Write7BitEncodedInt(r.LaunchFlags.Count);
            foreach (var f in r.LaunchFlags) w.Write(f);
            w.Write7BitEncodedInt(r.Files.Count);
            foreach (var f in r.Files)
            {
                w.Write(f.Name);
                w.Write7BitEncodedInt(f.Content.Length);
                w.Write(f.Content);
            }
        });
    }

    internal static void WriteFrames(Stream s, IReadOnlyList<ReplayFrame> frames)
    {
        WriteBlock(s, FramesBlock, w =>
        {
            w.Write7BitEncodedInt(frames.Count);
            foreach (var f in frames)
            {
                w.Write(f.FrameTime);
                w.Write7BitEncodedInt(f.Input.Length);
                foreach (var e in f.Input) WriteEvent(w, e);
            }
        });
    }

    internal static void WriteEnd(Stream s, long frames, string digest) =>
        WriteBlock(s, EndBlock, w =>
        {
            w.Write(frames);
            w.Write(digest);
        });

    // An input change: its kind, a byte saying which of its parts follow, then those parts. Written the same for every
    // kind, so that a new kind of device needs no change here.
    private const byte HasName = 1, HasId = 2, HasX = 4, HasY = 8, IsDown = 16;

    private static void WriteEvent(BinaryWriter w, in InputEvent e)
    {
        byte parts = (byte)((e.Name is null ? 0 : HasName) | (e.Id == 0 ? 0 : HasId) | (e.X == 0f ? 0 : HasX) |
            (e.Y == 0f ? 0 : HasY) | (e.Down ? IsDown : 0));
        w.Write((byte)e.Kind);
        w.Write(parts);
        if (e.Name is not null) w.Write(e.Name);
        if (e.Id != 0) w.Write(e.Id);
        if (e.X != 0f) w.Write(e.X);
        if (e.Y != 0f) w.Write(e.Y);
    }

    private static void WriteBlock(Stream s, byte kind, Action<BinaryWriter> body)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true)) body(w);
        var bytes = payload.GetBuffer().AsSpan(0, (int)payload.Length);
        Span<byte> head = stackalloc byte[5];
        head[0] = kind;
        BitConverter.TryWriteBytes(head[1..], bytes.Length);
        s.Write(head);
        s.Write(bytes);
        Span<byte> sum = stackalloc byte[4];
        BitConverter.TryWriteBytes(sum, Checksum(kind, bytes));
        s.Write(sum);
    }

    private static uint Checksum(byte kind, ReadOnlySpan<byte> payload)
    {
        uint h = 2166136261;
        h = (h ^ kind) * 16777619;
        foreach (var b in payload) h = (h ^ b) * 16777619;
        return h;
    }

    // ---- reading ----

    /// <exception cref="ReplayFormatException">the file is not a replay, is damaged, or is of another version.</exception>
    public static Replay Read(Stream s)
    {
        Span<byte> start = stackalloc byte[10];
        if (ReadUpTo(s, start) < 10 || !start[..8].SequenceEqual(Magic))
            throw new ReplayFormatException("it is not a replay file of this game");
        var version = BitConverter.ToUInt16(start[8..]);
        if (version != Version) throw new ReplayFormatException($"it is a replay of format version {version}; this game reads version {Version}");

        long offset = 10;
        var header = ReadBlock(s, ref offset) ?? throw new ReplayFormatException("it ends before its header");
        if (header.Kind != HeaderBlock) throw new ReplayFormatException("it has no header where one belongs");
        Replay replay;
        try
        {
            using var r = new BinaryReader(new MemoryStream(header.Payload), Encoding.UTF8);
            var build = ReadString(r);
            var seed = r.ReadInt32();
            var scene = ReadString(r);
            var flags = new string[Count(r, 64, "launch flags")];
            for (int i = 0; i < flags.Length; i++) flags[i] = ReadString(r);
            var files = new ReplayFileEntry[Count(r, MaxFiles, "files")];
            for (int i = 0; i < files.Length; i++)
            {
                var name = ReadString(r);
                var content = r.ReadBytes(Count(r, MaxFileBytes, "file bytes"));
                files[i] = new ReplayFileEntry(name, content);
            }
            replay = new Replay { Build = build, Seed = seed, Scene = scene, LaunchFlags = flags, Files = files };
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("its header is cut short");
        }

        while (ReadBlock(s, ref offset) is { } block)
        {
            if (replay.EndDigest is not null) throw new ReplayFormatException($"it goes on after its end (byte {offset})");
            using var r = new BinaryReader(new MemoryStream(block.Payload), Encoding.UTF8);
            try
            {
                switch (block.Kind)
                {
                    case FramesBlock:
                        int n = Count(r, MaxBlockBytes, "frames");
                        for (int i = 0; i < n; i++)
                        {
                            float dt = r.ReadSingle();
                            if (!float.IsFinite(dt) || dt < 0f || dt > 10f) throw new ReplayFormatException($"a frame time of {dt} s");
                            var events = new InputEvent[Count(r, MaxEventsPerFrame, "input changes")];
                            for (int k = 0; k < events.Length; k++) events[k] = ReadEvent(r);
                            replay.Frames.Add(new ReplayFrame(dt, events));
                        }
                        break;
                    case EndBlock:
                        long frames = r.ReadInt64();
                        if (frames != replay.Frames.Count)
                            throw new ReplayFormatException($"its end counts {frames} frames, but it holds {replay.Frames.Count}");
                        replay.EndDigest = ReadString(r);
                        break;
                    default:
                        throw new ReplayFormatException($"an unknown block '{(char)block.Kind}'");
                }
                if (r.BaseStream.Position != r.BaseStream.Length) throw new ReplayFormatException("a block holds more than it says");
            }
            catch (EndOfStreamException)
            {
                throw new ReplayFormatException($"a block before byte {offset} is cut short");
            }
            catch (ReplayFormatException e)
            {
                throw new ReplayFormatException($"damaged before byte {offset}: {e.Message}");
            }
        }
        return replay;
    }

    private sealed record Block(byte Kind, byte[] Payload);

    /// <summary>The next whole block; null at the end of the file or where a block is cut short (the game stopped).</summary>
    private static Block? ReadBlock(Stream s, ref long offset)
    {
        Span<byte> head = stackalloc byte[5];
        int got = ReadUpTo(s, head);
        if (got == 0) return null;
        if (got < 5) return null;
        byte kind = head[0];
        int length = BitConverter.ToInt32(head[1..]);
        if (length < 0 || length > MaxBlockBytes) throw new ReplayFormatException($"damaged at byte {offset}: a block of {length} bytes");
        var payload = new byte[length];
        Span<byte> sum = stackalloc byte[4];
        if (ReadUpTo(s, payload) < length || ReadUpTo(s, sum) < 4) return null;
        if (BitConverter.ToUInt32(sum) != Checksum(kind, payload))
            throw new ReplayFormatException($"damaged at byte {offset}: a block's checksum does not match");
        offset += 9 + length;
        return new Block(kind, payload);
    }

    private static int ReadUpTo(Stream s, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = s.Read(buffer[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    private static int Count(BinaryReader r, int max, string what)
    {
        int n;
        try
        {
            n = r.Read7BitEncodedInt();
        }
        catch (FormatException)
        {
            throw new ReplayFormatException($"a bad count of {what}");
        }
        if (n < 0 || n > max) throw new ReplayFormatException($"{n} {what}, more than {max}");
        return n;
    }

    private static string ReadString(BinaryReader r)
    {
        int n = Count(r, MaxStringBytes, "text bytes");
        var bytes = r.ReadBytes(n);
        if (bytes.Length < n) throw new EndOfStreamException();
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException("a text that is not UTF-8");
        }
    }

    private static InputEvent ReadEvent(BinaryReader r)
    {
        var kind = (InputEventKind)r.ReadByte();
        if (!Enum.IsDefined(kind)) throw new ReplayFormatException($"an unknown input change {(byte)kind}");
        byte parts = r.ReadByte();
        if ((parts & ~(HasName | HasId | HasX | HasY | IsDown)) != 0) throw new ReplayFormatException($"an input change with parts {parts}");
        string? name = (parts & HasName) != 0 ? ReadString(r) : null;
        int id = (parts & HasId) != 0 ? r.ReadInt32() : 0;
        float x = (parts & HasX) != 0 ? Finite(r) : 0f;
        float y = (parts & HasY) != 0 ? Finite(r) : 0f;
        var e = new InputEvent(kind, name, id, x, y, (parts & IsDown) != 0);
        if (e.Kind is InputEventKind.Key or InputEventKind.KeyRepeat or InputEventKind.Axis or InputEventKind.AxisCleared && name is null)
            throw new ReplayFormatException($"a {kind} change without its name");
        return e;
    }

    private static float Finite(BinaryReader r)
    {
        var v = r.ReadSingle();
        return float.IsFinite(v) ? v : throw new ReplayFormatException($"an input value of {v}");
    }
}
