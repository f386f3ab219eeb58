using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ravelmoor.Rooms;

/// <summary>
/// A pass into one room on one node, for one player, until a moment: what the matchmaker hands a client and the node
/// checks before it lets the client in. Written as base64url(node \n room \n player \n expiry in unix ms) "." and the
/// base64url HMAC-SHA256 of that first part under the secret that the matchmakers and the nodes share.
/// </summary>
public readonly record struct RoomTicket(string Node, string Room, string Player, long ExpiresUnixMs)
{
    /// <summary>A secret shorter than this is refused by the settings: a short key is easy to guess offline.</summary>
    public const int MinSecretBytes = 16;

    /// <summary>The longest ticket the wire carries.</summary>
    public const int MaxLength = 240;

    public string Sign(byte[] secret)
    {
        var payload = Encoding.UTF8.GetBytes(string.Join('\n', Node, Room, Player, ExpiresUnixMs.ToString(CultureInfo.InvariantCulture)));
        var head = Base64Url.EncodeToString(payload);
        var mac = HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(head));
        return head + "." + Base64Url.EncodeToString(mac);
    }

    /// <summary>Why a ticket does not admit <paramref name="player"/> into <paramref name="room"/> on node
    /// <paramref name="node"/> at <paramref name="nowUnixMs"/>, or null when it does.</summary>
    public static string? Check(string ticket, byte[] secret, string node, string room, string player, long nowUnixMs)
    {
        int dot = ticket.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || ticket.Length > MaxLength) return "unreadable ticket";
        byte[] mac;
        byte[] payload;
        try
        {
            mac = Base64Url.DecodeFromChars(ticket.AsSpan(dot + 1));
            payload = Base64Url.DecodeFromChars(ticket.AsSpan(0, dot));
        }
        catch (FormatException)
        {
            return "unreadable ticket";
        }
        var expected = HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(ticket[..dot]));
        if (!CryptographicOperations.FixedTimeEquals(mac, expected)) return "ticket not signed by the matchmaker";
        string[] parts;
        try
        {
            parts = new UTF8Encoding(false, true).GetString(payload).Split('\n');
        }
        catch (DecoderFallbackException)
        {
            return "unreadable ticket";
        }
        if (parts.Length != 4 || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return "unreadable ticket";
        if (expires <= nowUnixMs) return "ticket expired";
        if (parts[0] != node) return "ticket is for another node";
        if (parts[1] != room) return "ticket is for another room";
        if (parts[2] != player) return "ticket is for another player";
        return null;
    }
}
