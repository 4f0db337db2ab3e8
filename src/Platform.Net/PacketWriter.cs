/*
 * Builds a message by appending to one array that grows on demand. Each write takes its room from
 * Grow, which moves the length forward, so the order of calls is the byte order on the wire. Span
 * covers just the written part, while Buffer is the whole array and may be replaced by a later
 * write. Reset starts again at zero on the same array.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.Net;

/// <summary>A growable little-endian byte buffer for building one message.</summary>
public sealed class PacketWriter
{
    byte[] _buffer;
    int _length;

    public PacketWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    public byte[] Buffer => _buffer;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => Span.ToArray();
    public void Reset() => _length = 0;

    /// <summary>
    /// At least doubles an array that is too small: 256 bytes that must hold 260 become 512. Fill
    /// the returned span before the next Grow, which may move the data to a new array.
    /// </summary>
    Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var s = _buffer.AsSpan(_length, count);
        _length += count;
        return s;
    }

    public void WriteByte(byte v) => Grow(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public void WriteVarUInt(uint v)
    {
        while (v >= 0x80)
        {
            // Low seven bits first, with 0x80 saying that more follow; the cast drops the higher
            // bits. 300 goes out as AC 02.
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    public void WriteCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        WriteVarUInt((uint)count);
    }

    /// <summary>UTF-8 with a length prefix; null is written as its own marker.</summary>
    public void WriteString(string? s, int maxBytes = NetLimits.MaxStringBytes)
    {
        if (s == null) { WriteVarUInt(0); return; }
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > maxBytes) throw new ArgumentException($"string of {n} bytes is over the limit of {maxBytes}");
        // The length goes out plus one because 0 means null: an empty string gives 1, "abc" gives
        // 4.
        WriteVarUInt((uint)n + 1);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void WriteIntArray(IReadOnlyList<int>? values)
    {
        // Same prefix rule as WriteString, so null (0) and an empty list (1) stay distinct.
        if (values == null) { WriteVarUInt(0); return; }
        WriteVarUInt((uint)values.Count + 1);
        for (int i = 0; i < values.Count; i++) WriteInt(values[i]);
    }
}
