using System.Buffers.Binary;
using System.Numerics;
using Ravelmoor.Rooms;

namespace Ravelmoor.Game.Platform;

/// <summary>
/// One view's record of the state stream, being written (this game owns the view and a send is due) or read (a record
/// for the view has arrived). Every value carries its type code; a reader takes the values back in the order written,
/// and a take of the wrong type or past the end fails without consuming anything.
/// </summary>
public sealed class StateStream
{
    private byte[] _buffer = [];
    private int _start;
    private int _end;
    private int _at;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;

    /// <summary>Bytes written into this record so far.</summary>
    public int Count => _at - _start;

    internal void BeginWrite(byte[] buffer, int start, int capacity)
    {
        IsWriting = true;
        _buffer = buffer;
        _start = _at = start;
        _end = start + capacity;
    }

    internal void BeginRead(byte[] buffer, int start, int length)
    {
        IsWriting = false;
        _buffer = buffer;
        _start = _at = start;
        _end = start + length;
    }

    // ---- writing ----

    /// <summary>Appends a value; false when the record is full (the value is left out) or the stream is reading.</summary>
    public bool SendNext(int value)
    {
        if (!Reserve(StreamType.Int32, 4)) return false;
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_at), value);
        _at += 4;
        return true;
    }

    public bool SendNext(float value)
    {
        if (!Reserve(StreamType.Float, 4)) return false;
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_at), value);
        _at += 4;
        return true;
    }

    public bool SendNext(Vector3 value)
    {
        if (!Reserve(StreamType.Vector3, 12)) return false;
        PutFloats(value.X, value.Y, value.Z, 0, 3);
        return true;
    }

    public bool SendNext(Quaternion value)
    {
        if (!Reserve(StreamType.Quaternion, 16)) return false;
        PutFloats(value.X, value.Y, value.Z, value.W, 4);
        return true;
    }

    private bool Reserve(StreamType type, int size)
    {
        if (!IsWriting || _at + 1 + size > _end) return false;
        _buffer[_at++] = (byte)type;
        return true;
    }

    private void PutFloats(float a, float b, float c, float d, int n)
    {
        var span = _buffer.AsSpan(_at);
        BinaryPrimitives.WriteSingleLittleEndian(span, a);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], b);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], c);
        if (n == 4) BinaryPrimitives.WriteSingleLittleEndian(span[12..], d);
        _at += 4 * n;
    }

    // ---- reading ----

    /// <summary>The type of the next value, or null at the end of the record.</summary>
    public StreamType? PeekType => IsReading && _at < _end ? (StreamType)_buffer[_at] : null;

    public bool TryReceive(out int value)
    {
        value = 0;
        if (!Take(StreamType.Int32, 4)) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_at - 4));
        return true;
    }

    public bool TryReceive(out float value)
    {
        value = 0;
        if (!Take(StreamType.Float, 4)) return false;
        value = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(_at - 4));
        return true;
    }

    public bool TryReceive(out Vector3 value)
    {
        value = default;
        if (!Take(StreamType.Vector3, 12)) return false;
        var s = _buffer.AsSpan(_at - 12);
        value = new Vector3(F(s, 0), F(s, 4), F(s, 8));
        return true;
    }

    public bool TryReceive(out Quaternion value)
    {
        value = default;
        if (!Take(StreamType.Quaternion, 16)) return false;
        var s = _buffer.AsSpan(_at - 16);
        value = new Quaternion(F(s, 0), F(s, 4), F(s, 8), F(s, 12));
        return true;
    }

    private static float F(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadSingleLittleEndian(s[at..]);

    private bool Take(StreamType type, int size)
    {
        if (!IsReading || _at + 1 + size > _end || _buffer[_at] != (byte)type) return false;
        _at += 1 + size;
        return true;
    }
}

/// <summary>A component that a network view streams: asked to write when its view is this game's and a send is due,
/// and to read when a record for the view arrives.</summary>
public interface IStateObserver
{
    void OnStateStream(StateStream stream);
}
