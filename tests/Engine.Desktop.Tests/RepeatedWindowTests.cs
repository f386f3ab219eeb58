namespace Ravelmoor.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class RepeatedWindowTests
{
    // Opening a window right after closing one is where a display server that resets on its last client used to take
    // the process down inside raylib's window set-up.
    [DisplayFact]
    public void Twenty_windows_open_and_close_one_after_another_in_one_process()
    {
        using var demo = new DemoWindow();
        long framesBefore = demo.World.FrameCount;
        for (int i = 0; i < 20; i++)
            Assert.Equal(0, demo.Run(2));
        Assert.Equal(framesBefore + 40, demo.World.FrameCount);
    }
}
