using System.Diagnostics.Metrics;

namespace Ravelmoor.Server.Matchmaking;

/// <summary>
/// The service's counters, on the .NET meter "Ravelmoor.Server" (dotnet-counters, OpenTelemetry and other collectors
/// read it): players matched, posts taken, errors answered, and the rooms open in the directory.
/// </summary>
public static class ServiceMetrics
{
    public const string MeterName = "Ravelmoor.Server";

    private static readonly Meter Meter = new(MeterName);
    private static long _roomsOpen;

    public static readonly Counter<long> PlayersMatched = Meter.CreateCounter<long>("ravelmoor.players_matched", "{player}", "Players given a room and a ticket");
    public static readonly Counter<long> Posts = Meter.CreateCounter<long>("ravelmoor.posts", "{post}", "Score and event posts taken");
    public static readonly Counter<long> Errors = Meter.CreateCounter<long>("ravelmoor.errors", "{error}", "Requests that failed on the service's side");

    static ServiceMetrics()
    {
        Meter.CreateObservableGauge("ravelmoor.rooms_open", () => Interlocked.Read(ref _roomsOpen), "{room}", "Rooms open in the directory, as last seen");
    }

    internal static void SetRoomsOpen(int rooms) => Interlocked.Exchange(ref _roomsOpen, rooms);
}
