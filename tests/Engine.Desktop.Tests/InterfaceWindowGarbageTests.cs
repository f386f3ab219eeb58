/*
 * Runs a small HUD scene for 50 frames in a real window and adds up the bytes the thread allocates
 * between the host's before-frame and after-frame callbacks. The first 10 frames are warm-up and
 * are not counted. Frame 25 changes one label and is kept apart: it must allocate, which shows
 * that the measurement works, while the other counted frames must allocate nothing.
 */
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Resources;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>The interface drawn in a real window frame after frame allocates nothing while its texts stay the same.</summary>
[Collection(WindowCollection.Name)]
public class InterfaceWindowGarbageTests
{
    [DisplayFact]
    public void A_shown_interface_reads_the_input_and_draws_labels_buttons_a_focused_field_the_stick_and_a_marker_without_allocating()
    {
        var dir = Directory.CreateTempSubdirectory("ravelmoor-ui-window-").FullName;
        try
        {
            var assets = new MemoryAssetSource().Add("scenes/build.yaml", "scenes:\n  - hud\n").Add("scenes/hud.yaml", """
                objects:
                  - name: Camera
                    position: [0, 5, -10]
                    rotation: [20, 0, 0]
                    components:
                      - { type: Camera }
                  - name: Goal
                    position: [40, 0, 40]
                    components:
                      - { type: TargetMarker }
                  - name: Hud
                    components:
                      - { type: Canvas }
                    children:
                      - name: Gold
                        components:
                          - { type: Label, text: "$120", anchor: [0, 0], pivot: [0, 0], size: [200, 50], align: Left }
                      - name: Help
                        components:
                          - type: RichLabel
                            text: "Move with the <b>stick</b>: firing is <color=red>automatic</color>, reach the gold circle"
                            wordWrap: true
                            size: [300, 120]
                            anchor: [0.5, 1]
                            pivot: [0.5, 1]
                      - name: Power
                        components:
                          - { type: Button, caption: "POWER", anchor: [1, 1], pivot: [1, 1] }
                      - name: Name
                        components:
                          - { type: InputField, text: "Player One", anchor: [0.5, 0], pivot: [0.5, 0], size: [240, 40] }
                      - name: Stick
                        components:
                          - { type: Joystick, mode: Fixed, anchor: [0, 1], pivot: [0, 1], size: [300, 300], radius: 100 }
                """);
            using var world = new World(new WorldOptions { Assets = assets, DataDirectory = Path.Combine(dir, "data"), LogToConsole = false });
            world.LoadSceneNow("hud");
            var ui = UiSystem.Of(world)!;
            var field = world.Find("Name")!.GetComponent<InputField>()!;
            var gold = world.Find("Gold")!.GetComponent<Label>()!;
            // Frames count from 1, so the zero-allocation total covers frames 11 to 50 without 25,
            // which is 39 frames. ChangeAt has to stay above Warmup, or the changed frame would be
            // skipped and "changed" would stay 0.
            const int Warmup = 10, ChangeAt = 25, Frames = 50;
            long before = 0, allocated = 0, changed = 0;
            Assert.Equal(0, DesktopHost.Run(world, new DesktopOptions
            {
                Frames = Frames, FixedFrameTime = 1f / 60f, VSync = false, Audio = false,
                BeforeFrame = f =>
                {
                    // Focus is given inside the warm-up, so whatever the first focused frame
                    // allocates is not held against the total.
                    if (f.Number == 2) ui.SetFocus(field); // its caret blinks from here on
                    if (f.Number == ChangeAt) gold.text = "$1234"; // laid out again once
                    // Read last in this callback, so that setting the focus or the text is not
                    // itself counted, only the frame that follows.
                    before = GC.GetAllocatedBytesForCurrentThread();
                },
                AfterFrame = f =>
                {
                    // Read before anything else here, to close the interval at once. The counter
                    // is per thread, so allocations made on other threads do not show in it.
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (f.Number <= Warmup) return;
                    if (f.Number == ChangeAt) changed = bytes;
                    else allocated += bytes;
                },
            }));
            // Had the field lost its focus on the way, the zero below would say nothing about
            // drawing a focused field.
            Assert.True(field.IsFocused);
            Assert.True(changed > 0, "the changed text was not laid out again");
            Assert.Equal(0, allocated);
        }
        finally
        {
            // The world is declared with using inside the try, so it is already disposed when its
            // directory is deleted.
            Directory.Delete(dir, true);
        }
    }
}
