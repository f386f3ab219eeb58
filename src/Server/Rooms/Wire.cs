using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Ravelmoor.Rooms;

/// <summary>
/// The wire format between the game and the room service. Every message is one packet: a message code byte, then its
/// fields, little-endian; strings are a length byte and UTF-8. Control messages travel reliable and ordered; the state
/// stream travels sequenced (a late packet is dropped, never delivered after a newer one).
/// </summary>
public static class Wire
{
    /// <summary>Bumped on any change of the format; a client of another protocol is refused at connection.</summary>
    public const byte ProtocolVersion = 1;

    /// <summary>Largest packet either side sends or accepts: with the transport's and UDP's headers it stays within
    /// the smallest MTU of IPv6 (1280), so it is never fragmented; it holds the 30 units of a busy room in one send.</summary>
    public const int MaxPacket = 1200;

    public const int MaxKey = 64;
    public const int MaxGameVersion = 16;
    public const int MaxNickname = 24;
    public const int MaxRoomName = 16;
    public const int MaxReason = 120;

    /// <summary>Rooms hold two players; the room options may ask for fewer, never more.</summary>
    public const int MaxPlayersPerRoom = 2;

    /// <summary>Network views a room tracks the owners of.</summary>
    public const int MaxViews = 512;

    /// <summary>One view's record of the state stream, in bytes (after its id and length).</summary>
    public const int MaxRecord = 96;

    public const byte ControlChannel = 0;
    public const byte StateChannel = 1;
}

/// <summary>Message codes. Client to service below 32, service to client from 32.</summary>
public enum Msg : byte
{
    JoinRandom = 1,
    CreateRoom = 2,
    LeaveRoom = 3,
    LoadScene = 4,
    RequestOwnership = 5,
    TransferOwnership = 6,
    State = 7,
    JoinWithTicket = 8,

    Welcome = 32,
    JoinRandomFailed = 33,
    Joined = 34,
    PlayerEntered = 35,
    PlayerLeft = 36,
    SceneLoad = 37,
    Owner = 38,
    StateFrom = 39,
    Refused = 40,
}

/// <summary>Type codes of the values in a state record.</summary>
public enum StreamType : byte
{
    Int32 = 1,
    Float = 2,
    Vector3 = 3,
    Quaternion = 4,
}

/// <summary>The connection request's payload: protocol, application key, game version, nickname.</summary>
public readonly record struct Hello(byte Protocol, string Key, string GameVersion, string Nickname)
{
    public byte[] Encode()
    {
        var w = new WireWriter(new byte[256]);
        w.Byte(Protocol);
        w.String(Key, Wire.MaxKey);
        w.String(GameVersion, Wire.MaxGameVersion);
        w.String(Nickname, Wire.MaxNickname);
        return w.Written.ToArray();
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out Hello hello)
    {
        hello = default;
        var r = new WireReader(data);
        if (!r.Byte(out var protocol) || !r.String(Wire.MaxKey, out var key) || !r.String(Wire.MaxGameVersion, out var version)
            || !r.String(Wire.MaxNickname, out var nick) || !r.AtEnd) return false;
        hello = new Hello(protocol, key, version, nick);
        return true;
    }
}

/// <summary>A bounded reader: every read checks what is left and reports false instead of throwing.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _at;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _at = 0;
    }

    public readonly int Remaining => _data.Length - _at;
    public readonly bool AtEnd => _at == _data.Length;
    public readonly int Position => _at;

    public bool Byte(out byte value)
    {
        value = 0;
        if (Remaining < 1) return false;
        value = _data[_at++];
        return true;
    }

    public bool UShort(out ushort value)
    {
        value = 0;
        if (Remaining < 2) return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(_data[_at..]);
        _at += 2;
        return true;
    }

    public bool Short(out short value)
    {
        value = 0;
        if (Remaining < 2) return false;
        value = BinaryPrimitives.ReadInt16LittleEndian(_data[_at..]);
        _at += 2;
        return true;
    }

    public bool Int(out int value)
    {
        value = 0;
        if (Remaining < 4) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(_data[_at..]);
        _at += 4;
        return true;
    }

    public bool Float(out float value)
    {
        value = 0;
        if (Remaining < 4) return false;
        value = BinaryPrimitives.ReadSingleLittleEndian(_data[_at..]);
        _at += 4;
        return true;
    }

    public bool Bytes(int count, out ReadOnlySpan<byte> value)
    {
        value = default;
        if (count < 0 || Remaining < count) return false;
        value = _data.Slice(_at, count);
        _at += count;
        return true;
    }

    /// <summary>A string of at most <paramref name="maxBytes"/> UTF-8 bytes; invalid UTF-8 or control characters fail.</summary>
    public bool String(int maxBytes, out string value)
    {
        value = "";
        if (!Byte(out var length) || length > maxBytes || !Bytes(length, out var bytes)) return false;
        try
        {
            value = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        foreach (var c in value)
            if (char.IsControl(c)) return false;
        return true;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}

/// <summary>A writer over a caller's buffer; it throws on overflow, which only a programming error can cause.</summary>
public ref struct WireWriter
{
    private readonly Span<byte> _buffer;
    private int _at;

    public WireWriter(Span<byte> buffer)
    {
        _buffer = buffer;
        _at = 0;
    }

    public readonly ReadOnlySpan<byte> Written => _buffer[.._at];
    public readonly int Length => _at;

    public void Byte(byte v) => _buffer[_at++] = v;

    public void UShort(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer[_at..], v);
        _at += 2;
    }

    public void Short(short v)
    {
        BinaryPrimitives.WriteInt16LittleEndian(_buffer[_at..], v);
        _at += 2;
    }

    public void Int(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer[_at..], v);
        _at += 4;
    }

    public void Float(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer[_at..], v);
        _at += 4;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(_buffer[_at..]);
        _at += bytes.Length;
    }

    /// <summary>Writes at most <paramref name="maxBytes"/> bytes of the string, cut at a character boundary.</summary>
    public void String(string s, int maxBytes)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        int n = Math.Min(bytes.Length, Math.Min(maxBytes, 255));
        // Cut back to the start of a character.
        while (n > 0 && n < bytes.Length && (bytes[n] & 0xC0) == 0x80) n--;
        Byte((byte)n);
        Bytes(bytes.AsSpan(0, n));
    }

    public void Vector(Vector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }

    public void Rotation(Quaternion q)
    {
        Float(q.X);
        Float(q.Y);
        Float(q.Z);
        Float(q.W);
    }
}
