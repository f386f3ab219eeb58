using System.Globalization;
using System.Text.Json;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// Reminders on a desktop. The schedule is kept in "/ravelmoor_reminders.json" in the data directory, so it outlives
/// the game and exactly the latest schedule is pending. Reminders that fell due while the game was closed are taken
/// at start, and those that fall due while it runs are taken as they come: each is shown on the desktop's
/// notification service where there is one; where there is none the game says so once in the log and shows them in
/// the game (<see cref="ReminderToast"/>).
/// </summary>
public sealed class LocalNotifications : ILocalNotifications
{
    public const string FileName = "/ravelmoor_reminders.json";
    private const float CheckEverySeconds = 30f;

    private readonly World _world;
    private readonly TimeProvider _clock;
    private readonly IDesktopNotifier _desktop;
    private readonly List<PendingReminder> _pending = new();
    private readonly List<PendingReminder> _dueForGame = new();
    private int _nextId = 1;
    private float _sinceCheck;
    private bool _saidNoService;

    public LocalNotifications(World world, TimeProvider? clock = null, IDesktopNotifier? desktop = null)
    {
        _world = world;
        _clock = clock ?? TimeProvider.System;
        _desktop = desktop ?? new FreedesktopNotifier();
        Read();
        TakeDue();
    }

    public string FilePath => _world.DataDirectory.PathOf(FileName);

    public IReadOnlyList<PendingReminder> Pending => _pending;

    /// <summary>Due reminders waiting to be shown in the game (when the desktop has no notification service).</summary>
    public IReadOnlyList<PendingReminder> DueForGame => _dueForGame;

    public void CancelAll()
    {
        _pending.Clear();
        Write();
    }

    public int ScheduleWithAppIcon(TimeSpan delay, string title, string message, Color smallIconColor, NotificationIcon smallIcon)
    {
        var r = new PendingReminder(_nextId++, _clock.GetUtcNow() + delay, title, message, smallIconColor, smallIcon);
        _pending.Add(r);
        Write();
        return r.Id;
    }

    /// <summary>Once a frame (real time): every half minute, the reminders that have fallen due are shown.</summary>
    internal void Tick(float unscaledDelta)
    {
        if (_dueForGame.Count > 0 && ReminderToast.ShowIn(_world, _dueForGame)) _dueForGame.Clear();
        _sinceCheck += unscaledDelta;
        if (_sinceCheck < CheckEverySeconds) return;
        _sinceCheck = 0;
        TakeDue();
    }

    private void TakeDue()
    {
        var now = _clock.GetUtcNow();
        bool any = false;
        foreach (var r in _pending) any |= r.Due <= now;
        if (!any) return; // nothing due: no list for the check
        var due = _pending.Where(r => r.Due <= now).OrderBy(r => r.Due).ToList();
        if (due.Count == 0) return;
        _pending.RemoveAll(r => r.Due <= now);
        Write();
        var mainLoop = _world.MainLoop;
        var log = _world.Log;
        _ = Task.Run(async () =>
        {
            if (await _desktop.IsAvailableAsync().ConfigureAwait(false))
            {
                foreach (var r in due)
                {
                    try
                    {
                        await _desktop.ShowAsync(r.Title, r.Message, r.Icon).ConfigureAwait(false);
                        continue;
                    }
                    catch (IOException e)
                    {
                        log.Warning("reminder not shown on the desktop: " + e.Message);
                    }
                    mainLoop.Post(() => _dueForGame.Add(r));
                }
                return;
            }
            mainLoop.Post(() =>
            {
                if (!_saidNoService)
                {
                    _saidNoService = true;
                    log.Info("reminders: this desktop offers no notification service; due reminders are shown in the game when it starts");
                }
                _dueForGame.AddRange(due);
            });
        });
    }

    // ---- the file ----

    private void Read()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return;
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error("reminders cannot be read: " + e.Message);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("nextId", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var next)) _nextId = Math.Max(1, next);
            if (!root.TryGetProperty("pending", out var list) || list.ValueKind != JsonValueKind.Array) return;
            foreach (var e in list.EnumerateArray())
            {
                var c = e.GetProperty("color");
                _pending.Add(new PendingReminder(
                    e.GetProperty("id").GetInt32(),
                    DateTimeOffset.Parse(e.GetProperty("due").GetString()!, CultureInfo.InvariantCulture),
                    e.GetProperty("title").GetString()!,
                    e.GetProperty("message").GetString()!,
                    new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle()),
                    Enum.Parse<NotificationIcon>(e.GetProperty("icon").GetString()!, ignoreCase: true)));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            // A broken schedule is dropped: the next start schedules a fresh one.
            _pending.Clear();
            _world.Log.Error("reminders file is not readable and is started anew: " + e.Message);
        }
    }

    private void Write()
    {
        try
        {
            var tmp = FilePath + ".tmp";
            using (var stream = File.Create(tmp))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("nextId", _nextId);
                w.WriteStartArray("pending");
                foreach (var r in _pending)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", r.Id);
                    w.WriteString("due", r.Due.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                    w.WriteString("title", r.Title);
                    w.WriteString("message", r.Message);
                    w.WriteStartArray("color");
                    w.WriteNumberValue(r.IconColor.R);
                    w.WriteNumberValue(r.IconColor.G);
                    w.WriteNumberValue(r.IconColor.B);
                    w.WriteNumberValue(r.IconColor.A);
                    w.WriteEndArray();
                    w.WriteString("icon", r.Icon.ToString().ToLowerInvariant());
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error("reminders cannot be saved: " + e.Message);
        }
    }
}
