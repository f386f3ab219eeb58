using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>The small icon a reminder carries.</summary>
public enum NotificationIcon
{
    Bell,
    Clock,
    Event,
    Heart,
    Message,
    Star,
}

/// <summary>Local reminders as the game uses them: cancel the ones it scheduled, schedule new ones.</summary>
public interface ILocalNotifications
{
    /// <summary>Removes every reminder this game scheduled that has not been shown yet.</summary>
    void CancelAll();

    /// <summary>Schedules a reminder to show after <paramref name="delay"/>, also when the game is not running; returns its id.</summary>
    int ScheduleWithAppIcon(TimeSpan delay, string title, string message, Color smallIconColor, NotificationIcon smallIcon);
}

/// <summary>One scheduled reminder.</summary>
public sealed record PendingReminder(int Id, DateTimeOffset Due, string Title, string Message, Color IconColor, NotificationIcon Icon);
