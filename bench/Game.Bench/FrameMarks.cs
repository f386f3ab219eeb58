using System.Diagnostics.Tracing;

/// <summary>
/// Marks the start and end of each measured frame for a tracer listening to "Ravelmoor-Frames" (tools/alloc-trace
/// counts only what is allocated between the marks). With no listener a mark is one check and nothing else.
/// </summary>
[EventSource(Name = "Ravelmoor-Frames")]
internal sealed class FrameMarks : EventSource
{
    public static readonly FrameMarks Log = new();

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
}
