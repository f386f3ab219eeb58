using Ravelmoor.Engine.Input;

namespace Ravelmoor.Engine.Replays;

/// <summary>
/// A recorded run: what the world started from (the build, the random seed, the first scene, the launch flags, the
/// files of the data directory that the run reads) and, frame by frame, the frame time and every input change fed in
/// before that frame. Played back in the same build it reproduces the run exactly; <see cref="EndDigest"/> tells
/// whether it did.
/// </summary>
public sealed class Replay
{
    public required string Build { get; init; }
    public required int Seed { get; init; }
    public required string Scene { get; init; }
    public IReadOnlyList<string> LaunchFlags { get; init; } = [];

    /// <summary>Files of the data directory as they were at the start, by their game file name ("/ravelmoor_Save1.dat").</summary>
    public IReadOnlyList<ReplayFileEntry> Files { get; init; } = [];

    public List<ReplayFrame> Frames { get; } = new();

    /// <summary>The world's digest after the last frame; null when the recording was cut short (the game stopped).</summary>
    public string? EndDigest { get; set; }
}

public sealed record ReplayFileEntry(string Name, byte[] Content);

/// <summary>One frame: its frame time and the input changes fed before it, in order.</summary>
public sealed record ReplayFrame(float FrameTime, InputEvent[] Input);

/// <summary>A replay file that is damaged, of another kind or of another build: the message says which.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
