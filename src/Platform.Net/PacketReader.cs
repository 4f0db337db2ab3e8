/*
 * Decodes a binary message from front to back over a span it does not own. Fixed-size fields,
 * variable-length integers, strings and arrays all obtain their bytes through one bounds-checked
 * step that advances a shared cursor. Callers must read fields in the order they were written,
 * then call ExpectEnd to refuse leftovers. The reader is a mutable struct, so pass it by
 * reference; a copy advances its own cursor only.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.Net;

/// <summary>
/// Reads one message. Every read checks what is left and throws <see cref="NetProtocolException"/>
/// on short or out-of-limit input, so a hostile packet can neither crash nor over-allocate.
/// </summary>
public ref struct PacketReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> _data = data;
    int _pos;

    public int Position => _pos;
    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos >= _data.Length;

    /// <summary>
    /// Offsets count from the start of the message, like Position, and the cursor does not move.
    /// </summary>
    public ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining avoids adding an unchecked count to the position, which could
        // overflow. A refused read leaves the cursor in place.
        if (count < 0 || count > Remaining) throw new NetProtocolException("message is shorter than its fields");
        var s = _data.Slice(_pos, count);
        _pos += count;
        return s;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new NetProtocolException("bad bool");
        return b == 1;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    /// <summary>
    /// The result is a view of the message's memory, so copy it if it must outlive that buffer.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>
    /// Seven bits per byte, lowest first; the high bit means more follow. Bytes AC 02 give 44 + (2
    /// &lt;&lt; 7) = 300.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // The fifth byte has room for only the top four of 32 bits, and a continuation bit
            // there is refused as well.
            if (shift == 28 && b > 0x0F) throw new NetProtocolException("varint overflow");
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new NetProtocolException("varint too long");
    }

    /// <summary>A count of elements, each at least <paramref name="minElementBytes"/> long, so the count cannot promise more than the message holds.</summary>
    public int ReadCount(int max = NetLimits.MaxCollectionCount, int minElementBytes = 1)
    {
        uint n = ReadVarUInt();
        if (n > (uint)max) throw new NetProtocolException($"count {n} over the limit of {max}");
        // Widened to long so the product cannot wrap around and pass the test.
        if ((long)n * minElementBytes > Remaining) throw new NetProtocolException("count larger than the message");
        return (int)n;
    }

    /// <summary>
    /// The prefix is the byte length plus one: 0 is null, 1 an empty string, 4 three bytes.
    /// Malformed UTF-8 becomes replacement characters instead of throwing.
    /// </summary>
    public string? ReadString(int maxBytes = NetLimits.MaxStringBytes)
    {
        uint n = ReadVarUInt();
        if (n == 0) return null;
        n--;
        if (n > (uint)maxBytes) throw new NetProtocolException($"string of {n} bytes over the limit of {maxBytes}");
        return Encoding.UTF8.GetString(Take((int)n));
    }

    /// <summary>A string that must be present and non-empty (names, methods).</summary>
    public string ReadName(int maxChars)
    {
        // A UTF-16 char never needs more than four UTF-8 bytes, so this bounds the decoding before
        // the exact length check.
        var s = ReadString(maxChars * 4);
        if (string.IsNullOrEmpty(s)) throw new NetProtocolException("missing name");
        if (s.Length > maxChars) throw new NetProtocolException("name too long");
        return s;
    }

    public int[]? ReadIntArray(int max = NetLimits.MaxCollectionCount)
    {
        uint n = ReadVarUInt();
        if (n == 0) return null;
        n--;
        // Checked before allocating, so the array is never larger than the remaining bytes can
        // fill. As with strings, prefix 0 is null and 1 is empty.
        if (n > (uint)max || (long)n * 4 > Remaining) throw new NetProtocolException("bad int array length");
        var a = new int[n];
        for (int i = 0; i < a.Length; i++) a[i] = ReadInt();
        return a;
    }

    public void ExpectEnd()
    {
        if (!AtEnd) throw new NetProtocolException($"{Remaining} unexpected bytes after the message");
    }
}
