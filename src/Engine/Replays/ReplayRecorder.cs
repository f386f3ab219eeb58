using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Input;

namespace Ravelmoor.Engine.Replays;

/// <summary>
/// Records a run into a replay file: the start (see <see cref="Replay"/>), then each frame's time and the input fed
/// before it, taken where backends and tests feed the <see cref="InputState"/>. Frames go out in blocks of a second,
/// so that a run that ends in a crash keeps all but its last moments; <see cref="Finish"/> adds the end digest.
/// </summary>
public sealed class ReplayRecorder : IFrameTap, IDisposable
{
    private const int FramesPerBlock = 60;
    private readonly World _world;
    private readonly Stream _stream;
    private readonly List<InputEvent> _pending = new();
    private readonly List<ReplayFrame> _block = new();
    private long _frames;
    private bool _finished;

    private ReplayRecorder(World world, Stream stream)
    {
        _world = world;
        _stream = stream;
    }

    /// <summary>
    /// Starts recording <paramref name="world"/> before its first frame: the data directory's files named in
    /// <paramref name="dataFiles"/> are read now, as the run will find them.
    /// </summary>
    public static ReplayRecorder Start(World world, Stream stream, string build, int seed, string scene, IEnumerable<string> dataFiles)
    {
        if (world.FrameTap is not null) throw new InvalidOperationException("the world is already recorded or replayed");
        var files = new List<ReplayFileEntry>();
        foreach (var name in dataFiles)
        {
            var path = world.DataDirectory.PathOf(name);
            if (Storage.DiskFiles.IsRegularFile(path)) files.Add(new ReplayFileEntry(name, File.ReadAllBytes(path)));
        }
        var replay = new Replay { Build = build, Seed = seed, Scene = scene, LaunchFlags = world.LaunchFlags.Order(StringComparer.Ordinal).ToArray(), Files = files };
        ReplayFile.WriteStart(stream, replay);
        stream.Flush();
        var recorder = new ReplayRecorder(world, stream);
        world.Input.Fed = recorder._pending.Add;
        world.FrameTap = recorder;
        return recorder;
    }

    public long FramesRecorded => _frames;

    float IFrameTap.BeginFrame(float frameTime)
    {
        _block.Add(new ReplayFrame(frameTime, _pending.ToArray()));
        _pending.Clear();
        _frames++;
        if (_block.Count >= FramesPerBlock)
        {
            try
            {
                FlushBlock();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // A full disk ends the recording, not the game: what was written stays a readable, shorter replay.
                _world.Log.Error($"replay: the recording stopped after {_frames - _block.Count} frames: {e.Message}");
                _finished = true;
                _block.Clear();
                Detach();
            }
        }
        return frameTime;
    }

    private void FlushBlock()
    {
        if (_block.Count == 0) return;
        ReplayFile.WriteFrames(_stream, _block);
        _stream.Flush();
        _block.Clear();
    }

    /// <summary>Writes the frames still held and the end digest of the world as it is now; recording stops.</summary>
    /// <exception cref="IOException">the file cannot be written; the recording is then cut short.</exception>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        Detach();
        FlushBlock();
        ReplayFile.WriteEnd(_stream, _frames, WorldDigest.Of(_world));
        _stream.Flush();
    }

    private void Detach()
    {
        if (_world.FrameTap == this) _world.FrameTap = null;
        _world.Input.Fed = null;
    }

    /// <summary>Stops without an end block (the frames so far are kept); <see cref="Finish"/> first for a whole file.</summary>
    public void Dispose()
    {
        if (!_finished)
        {
            _finished = true;
            try
            {
                FlushBlock();
            }
            catch (IOException)
            {
                // the recording is cut short; what was written stays readable
            }
            Detach();
        }
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // bytes the disk would not take: reported when the recording stopped
        }
    }
}
