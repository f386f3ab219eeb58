/*
 * Checks that reminders survive from one start of the game to the next and reach the player
 * through the desktop's notification service or, without one, through a toast in the game. The
 * client tests set the time by hand and model a new start as a fresh LocalNotifications over the
 * same world, so both clients share one data directory. Delivery does not finish inside the
 * constructor, so those tests poll for it. The remaining tests cover the notifier beneath: how it
 * quotes text, and how it answers on a private message bus.
 */
using Ravelmoor.Game.Platform;
using Ravelmoor.Game.Services;
using Ravelmoor.Game.Tests.Flow;

namespace Ravelmoor.Game.Tests.Services;

public class NotificationsTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 24, 3, 0, 0, TimeSpan.Zero);

    internal sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>A desktop that has (or lacks) a notification service, keeping what it was asked to show.</summary>
    internal sealed class RecordingDesktop(bool available) : IDesktopNotifier
    {
        public List<(string Title, string Message, NotificationIcon Icon)> Shown { get; } = new();

        public Task<bool> IsAvailableAsync() => Task.FromResult(available);

        public Task ShowAsync(string title, string message, NotificationIcon icon)
        {
            // The client may deliver from another thread while a test reads the list, so both
            // sides lock Shown itself.
            lock (Shown) Shown.Add((title, message, icon));
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The client is registered before a test loads level0, because the scene's reminders are
    /// scheduled through the one held in GameServices.
    /// </summary>
    private static FlowWorld World(ManualClock clock, IDesktopNotifier desktop, out LocalNotifications client)
    {
        var scenes = Scenes.Game();
        scenes["level0"] = Scenes.Level("  - name: Reminders\n    components:\n      - type: Notifications\n");
        var w = new FlowWorld(scenes, noRedirect: true);
        client = new LocalNotifications(w.World, clock, desktop);
        GameServices.Of(w.World).Notifications = client;
        return w;
    }

    [Fact]
    public void Two_starts_in_a_minute_leave_the_latest_32_reminders_pending_in_the_file()
    {
        var clock = new ManualClock(Start);
        using (var w = World(clock, new RecordingDesktop(false), out var client))
        {
            w.Load("level0");
            w.Step();
            // The second start comes 40 seconds later, so reminders kept from the first would fall
            // due 40 seconds short of whole hours.
            clock.Now = Start.AddSeconds(40);
            w.Load("level0");
            w.Step();
            Assert.Equal(32, client.Pending.Count);
            Assert.Equal(2, w.World.Log.Count("notifications - start"));

            // What another start reads back from the data directory.
            var reread = new LocalNotifications(w.World, clock, new RecordingDesktop(false));
            var due = reread.Pending.Select(r => r.Due - clock.Now).ToList();
            // Four reminders in hours, then Range(2, 28) gives days 2 to 29: 4 + 28 = 32, in order
            // of due time.
            TimeSpan[] expected = [.. ((int[])[8, 24, 32, 34]).Select(h => TimeSpan.FromHours(h)), .. Enumerable.Range(2, 28).Select(d => TimeSpan.FromDays(d))];
            Assert.Equal(expected, due);
            Assert.All(reread.Pending, r =>
            {
                Assert.Equal(("Play Now!", "Beat the level NOW!", NotificationIcon.Message), (r.Title, r.Message, r.Icon));
                Assert.Equal(new Engine.Core.Color(0f, 0.6f, 1f, 1f), r.IconColor);
            });
            Assert.Equal(TimeSpan.FromHours(14), due[4] - due[3]); // the 2-day reminder, 14 hours after the 34-hour one
            Assert.Equal(32, due.Distinct().Count());
        }
    }

    [Fact]
    public void Reminders_due_while_the_game_was_closed_go_to_the_desktop_service_where_there_is_one()
    {
        var clock = new ManualClock(Start);
        var desktop = new RecordingDesktop(true);
        using var w = World(clock, desktop, out var first);
        first.ScheduleWithAppIcon(TimeSpan.FromHours(8), "Play Now!", "Beat the level NOW!", Notifications.IconColor, NotificationIcon.Message);
        first.ScheduleWithAppIcon(TimeSpan.FromDays(2), "Play Now!", "Beat the level NOW!", Notifications.IconColor, NotificationIcon.Message);

        // Nine hours on, the 8-hour reminder is one hour late and the 2-day one still has 39 hours
        // to go, so one stays pending.
        clock.Now = Start.AddHours(9); // the next start
        var next = new LocalNotifications(w.World, clock, desktop);
        Assert.Single(next.Pending);
        SpinUntil(() => { lock (desktop.Shown) return desktop.Shown.Count == 1; });
        // Frames are stepped after the delivery, so that a reminder also handed to the game would
        // have had its chance to make a toast.
        w.Step(2);
        Assert.Empty(next.DueForGame);
        Assert.Null(w.World.Find("ReminderToast"));
    }

    [Fact]
    public void Without_a_desktop_service_the_game_says_so_once_and_shows_due_reminders_itself()
    {
        var clock = new ManualClock(Start);
        using var w = World(clock, new RecordingDesktop(false), out var first);
        for (int i = 0; i < 3; i++)
            first.ScheduleWithAppIcon(TimeSpan.FromHours(8 + i), "Play Now!", "Beat the level NOW!", Notifications.IconColor, NotificationIcon.Message);
        clock.Now = Start.AddDays(1);
        var next = new LocalNotifications(w.World, clock, new RecordingDesktop(false));
        GameServices.Of(w.World).Notifications = next;
        w.Load("level0");
        // The condition steps the game itself: the toast appears in a frame, once the desktop has
        // answered that it has no service.
        SpinUntil(() => { w.Step(); return w.World.Find("ReminderToast") is not null; });

        var toast = w.World.Find("ReminderToast")!.GetComponent<ReminderToast>()!;
        Assert.Equal("Play Now!\nBeat the level NOW!  (3 reminders)", toast.text!.text);
        Assert.Equal(1, w.World.Log.Lines.Count(l => l.Contains("offers no notification service", StringComparison.Ordinal)));
        // Seconds become frames at 60 a second, with two more for the removal to take effect.
        w.Step((int)(ReminderToast.ShownSeconds * 60) + 2);
        Assert.Null(w.World.Find("ReminderToast"));
        Assert.Equal(32, next.Pending.Count); // the scene's fresh series
    }

    /// <summary>
    /// Waits in real time, not on the test clock, and fails after five seconds. The condition runs
    /// again on every pass, so it may do work such as stepping the game.
    /// </summary>
    private static void SpinUntil(Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, "timed out");
            Thread.Yield();
        }
    }
}

public class FreedesktopNotifierTests
{
    /// <summary>
    /// A quote or backslash gains a backslash, and a newline becomes a space. In the last case the
    /// text holds its own quotes and commas, yet stays one argument instead of ending the string
    /// early.
    /// </summary>
    [Theory]
    [InlineData("Play Now!", "'Play Now!'")]
    [InlineData("it's", @"'it\'s'")]
    [InlineData(@"a\b", @"'a\\b'")]
    [InlineData("line\nbreak", "'line break'")]
    [InlineData("', 0, 'x", @"'\', 0, \'x'")]
    public void Texts_go_to_the_desktop_as_one_quoted_string_each(string text, string argument) =>
        Assert.Equal(argument, FreedesktopNotifier.Quote(text));
}

/// <summary>The notifier's calls on a real message bus: a private dbus-daemon started for the test.</summary>
public sealed class FreedesktopBusTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ravelmoor-bus-").FullName;
    private readonly System.Diagnostics.Process _daemon;

    public FreedesktopBusTests()
    {
        // --nofork keeps the daemon as this child process, so Dispose can kill it. Reading the
        // printed address needs redirected output, which in turn needs UseShellExecute off.
        var psi = new System.Diagnostics.ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["--session", "--nofork", "--print-address", "--address=unix:path=" + Path.Combine(_dir, "bus")]) psi.ArgumentList.Add(a);
        _daemon = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Blocks until the daemon prints its address; null means its output ended without one.
        Address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");
    }

    private string Address { get; }

    [Fact]
    public async Task A_bus_without_a_notification_service_is_seen_as_none_and_an_owned_name_as_one()
    {
        Assert.False(await new FreedesktopNotifier(Address).IsAvailableAsync());
        Assert.True(await new FreedesktopNotifier(Address, "org.freedesktop.DBus").IsAvailableAsync()); // the bus's own name is always owned
        // A name that takes no notifications refuses one; the reminder then goes to the game.
        await Assert.ThrowsAsync<IOException>(() => new FreedesktopNotifier(Address, "org.freedesktop.DBus").ShowAsync("Play Now!", "Beat the level NOW!", NotificationIcon.Message));
    }

    public void Dispose()
    {
        // The daemon must be gone before the directory that holds its socket is deleted.
        _daemon.Kill();
        _daemon.WaitForExit(5000);
        _daemon.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
