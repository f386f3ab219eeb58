using System.Diagnostics.Tracing;

/// <summary>
/// Marks the start and end of each measured frame for a tracer listening to "Ravelmoor-Frames" (tools/alloc-trace
/// counts only what is allocated between the marks; with --steady it leaves out a frame marked not steady after its
/// end). With no listener a mark is one check and nothing else.
/// </summary>
[EventSource(Name = "Ravelmoor-Frames")]
internal sealed class FrameMarks : EventSource
{
    public static readonly FrameMarks Log = new();

    /// <summary>Makes the marks before the measured frames: making them is not the first frame's work.</summary>
    public static void Ready() => GC.KeepAlive(Log);

    [Event(1)]
    public void FrameBegin()
    {
        if (IsEnabled()) WriteEvent(1);
    }

    [Event(2)]
    public void FrameEnd()
    {
        if (IsEnabled()) WriteEvent(2);
    }

    /// <summary>The frame just ended was not steady (an object was made in it, or a replacement arrived just before):
    /// a tracer asked for steady frames only leaves it out.</summary>
    [Event(3)]
    public void FrameNotSteady()
    {
        if (IsEnabled()) WriteEvent(3);
    }
}
