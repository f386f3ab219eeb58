using System.Globalization;
using System.Text;
using Microsoft.Extensions.Configuration;
using Ravelmoor.Rooms;

namespace Ravelmoor.Server.Matchmaking;

/// <summary>
/// The matchmaking settings of a service process, beside its other settings (<c>--Name=value</c> or
/// <c>RAVELMOOR_SERVICE_Name</c>). Matchmaking is on when a ticket secret is set; the secret is shared with the room
/// nodes, belongs in the environment or a secret store, and is never logged.
/// </summary>
public sealed class MatchSettings
{
    public string? TicketSecret { get; set; }

    /// <summary>How long a ticket admits its holder.</summary>
    public int TicketSeconds { get; set; } = 30;

    /// <summary>A node silent for longer gets no new rooms and its open rooms take no one.</summary>
    public int NodeTimeoutSeconds { get; set; } = 10;

    /// <summary>A node silent for longer has its rooms closed in the directory.</summary>
    public int FreeAfterSeconds { get; set; } = 30;

    /// <summary>How often this process looks for silent nodes.</summary>
    public int SweepSeconds { get; set; } = 1;

    public bool Enabled => TicketSecret is not null;

    public byte[] SecretBytes => Encoding.UTF8.GetBytes(TicketSecret ?? throw new InvalidOperationException("no ticket secret"));

    public DirectoryTimes Times => new(TimeSpan.FromSeconds(NodeTimeoutSeconds), TimeSpan.FromSeconds(FreeAfterSeconds), TimeSpan.FromSeconds(TicketSeconds));

    public static MatchSettings From(IConfiguration c)
    {
        var s = new MatchSettings { TicketSecret = string.IsNullOrWhiteSpace(c["TicketSecret"]) ? null : c["TicketSecret"] };
        s.TicketSeconds = Whole(c, "TicketSeconds", s.TicketSeconds);
        s.NodeTimeoutSeconds = Whole(c, "NodeTimeoutSeconds", s.NodeTimeoutSeconds);
        s.FreeAfterSeconds = Whole(c, "FreeAfterSeconds", s.FreeAfterSeconds);
        s.SweepSeconds = Whole(c, "SweepSeconds", s.SweepSeconds);
        return s;
    }

    internal static int Whole(IConfiguration c, string key, int fallback) =>
        c[key] is { } v ? int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture) : fallback;

    /// <summary>What keeps these settings from matching players, or null.</summary>
    public string? Problem()
    {
        if (TicketSecret is not null && Encoding.UTF8.GetByteCount(TicketSecret) < RoomTicket.MinSecretBytes)
            return $"TicketSecret must be at least {RoomTicket.MinSecretBytes} bytes";
        if (TicketSeconds < 1 || NodeTimeoutSeconds < 1 || SweepSeconds < 1) return "TicketSeconds, NodeTimeoutSeconds and SweepSeconds must be at least 1";
        if (FreeAfterSeconds < NodeTimeoutSeconds) return "FreeAfterSeconds must not be less than NodeTimeoutSeconds";
        return null;
    }
}
