using Ravelmoor.Engine.Core;
using Ravelmoor.Game.Platform;

namespace Ravelmoor.Game.Services;

/// <summary>
/// Each time its scene starts, cancels the reminders the game scheduled before and schedules a fresh series of 32:
/// at 8, 24, 32 and 34 hours, then every whole day from day 2 to day 29. Only the latest series is ever pending.
/// </summary>
public class Notifications : Component
{
    public const string Title = "Play Now!";
    public const string Message = "Beat the level NOW!";
    public static readonly Color IconColor = new(0f, 0.6f, 1f, 1f);

    protected override void OnFirstFrame()
    {
        var client = GameServices.Of(World).Notifications;
        client.CancelAll();
        Log.Info("notifications - start");
        foreach (var hours in (int[])[8, 24, 32, 34]) Schedule(client, TimeSpan.FromHours(hours));
        for (int day = 2; day <= 29; day++) Schedule(client, TimeSpan.FromDays(day));
    }

    private static void Schedule(ILocalNotifications client, TimeSpan delay) =>
        client.ScheduleWithAppIcon(delay, Title, Message, IconColor, NotificationIcon.Message);
}
