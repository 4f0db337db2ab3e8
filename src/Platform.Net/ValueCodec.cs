/*
 * Turns boxed values into tagged bytes and back, and compares two such values. Write puts a tag
 * byte first and the payload after it, calling itself for the items of object arrays and tables,
 * while typed arrays carry one tag for all their elements. Read, Skip, ReadRaw and Decode all end
 * in ReadValue, whose keep flag decides whether the value is built or only walked. A new type
 * therefore needs a tag, a case in Write and a matching case in ReadValue, plus one in ReadArray
 * if arrays of it are sent. The class holds no state of its own; the position lives in the writer
 * or reader passed in.
 */
using System.Collections;
using System.Numerics;

namespace Platform.Net;

/// <summary>
/// Encodes values so that they keep their form: an int comes back an int, a float a float,
/// a string a string. Supported: null, byte, bool, short, int, long, float, double, string,
/// Vector2, Vector3, Quaternion, <see cref="Color"/>, <see cref="Color32"/>, arrays of those, object arrays and
/// string-keyed tables (decoded as <see cref="NetTable"/>).
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// These numbers are the wire format, so renumbering one makes bytes encoded earlier, or by a
    /// peer with the old numbers, decode as something else. Plain tags must stay below ArrayBase,
    /// because ReadValue takes everything above it for a typed array.
    /// </summary>
    enum Tag : byte
    {
        Null = 0, Byte = 1, False = 2, True = 3, Short = 4, Int = 5, Long = 6, Float = 7, Double = 8,
        String = 9, Vector2 = 10, Vector3 = 11, Quaternion = 12, Color = 13, Table = 14, Objects = 15, Color32 = 16,
        // typed arrays: ArrayBase + element tag
        ArrayBase = 0x40,
    }

    /// <summary>
    /// A bool has two tags and no common one, so its array borrows True: 0x40 + 3 = 0x43. ReadArray
    /// expects the same choice.
    /// </summary>
    const byte BoolArray = (byte)Tag.ArrayBase + (byte)Tag.True;

    // ---- writing ----

    /// <summary>Appends one value. Throws <see cref="ArgumentException"/> for a type the wire cannot carry or a nesting that is too deep.</summary>
    public static void Write(PacketWriter w, object? value) => Write(w, value, 0);

    /// <summary>
    /// Uses a writer of its own, so when Write throws halfway the partial bytes are dropped with
    /// it. A direct call to Write leaves in the caller's writer whatever was written before the
    /// exception.
    /// </summary>
    public static byte[] Encode(object? value)
    {
        var w = new PacketWriter();
        Write(w, value);
        return w.ToArray();
    }

    /// <summary>
    /// The order of the cases matters. A string[] also matches object?[] through array covariance,
    /// so its case has to come first or it would be sent as an object array and lose its form.
    /// Arrays of other reference types do fall through to object?[] and come back as object[].
    /// </summary>
    static void Write(PacketWriter w, object? value, int depth)
    {
        // The outermost value has depth 0 and a depth equal to MaxDepth still passes. An int
        // inside an array inside an array is at depth 2. ReadValue applies the same limit, so
        // nesting accepted here is accepted there.
        if (depth > NetLimits.MaxDepth) throw new ArgumentException($"value nested deeper than {NetLimits.MaxDepth}");
        switch (value)
        {
            case null: w.WriteByte((byte)Tag.Null); break;
            case byte b: w.WriteByte((byte)Tag.Byte); w.WriteByte(b); break;
            // The tag is the whole value, so a single bool takes one byte and has no payload.
            case bool b: w.WriteByte(b ? (byte)Tag.True : (byte)Tag.False); break;
            case short s: w.WriteByte((byte)Tag.Short); w.WriteShort(s); break;
            case int i: w.WriteByte((byte)Tag.Int); w.WriteInt(i); break;
            case long l: w.WriteByte((byte)Tag.Long); w.WriteLong(l); break;
            case float f: w.WriteByte((byte)Tag.Float); w.WriteFloat(f); break;
            case double d: w.WriteByte((byte)Tag.Double); w.WriteDouble(d); break;
            case string s: w.WriteByte((byte)Tag.String); WriteStr(w, s); break;
            case Vector2 v: w.WriteByte((byte)Tag.Vector2); WriteV2(w, v); break;
            case Vector3 v: w.WriteByte((byte)Tag.Vector3); WriteV3(w, v); break;
            case Quaternion q: w.WriteByte((byte)Tag.Quaternion); WriteQ(w, q); break;
            case Color c: w.WriteByte((byte)Tag.Color); WriteC(w, c); break;
            case Color32 c: w.WriteByte((byte)Tag.Color32); WriteC32(w, c); break;
            case byte[] a: w.WriteByte(ArrayTag(Tag.Byte)); w.WriteCount(a.Length); w.WriteBytes(a); break;
            case bool[] a: w.WriteByte(BoolArray); WriteArray(w, a, (w, x) => w.WriteBool(x)); break;
            case short[] a: w.WriteByte(ArrayTag(Tag.Short)); WriteArray(w, a, (w, x) => w.WriteShort(x)); break;
            case int[] a: w.WriteByte(ArrayTag(Tag.Int)); WriteArray(w, a, (w, x) => w.WriteInt(x)); break;
            case long[] a: w.WriteByte(ArrayTag(Tag.Long)); WriteArray(w, a, (w, x) => w.WriteLong(x)); break;
            case float[] a: w.WriteByte(ArrayTag(Tag.Float)); WriteArray(w, a, (w, x) => w.WriteFloat(x)); break;
            case double[] a: w.WriteByte(ArrayTag(Tag.Double)); WriteArray(w, a, (w, x) => w.WriteDouble(x)); break;
            case string[] a: w.WriteByte(ArrayTag(Tag.String)); WriteArray(w, a, (w, x) => w.WriteString(x)); break;
            case Vector2[] a: w.WriteByte(ArrayTag(Tag.Vector2)); WriteArray(w, a, WriteV2); break;
            case Vector3[] a: w.WriteByte(ArrayTag(Tag.Vector3)); WriteArray(w, a, WriteV3); break;
            case Quaternion[] a: w.WriteByte(ArrayTag(Tag.Quaternion)); WriteArray(w, a, WriteQ); break;
            case Color[] a: w.WriteByte(ArrayTag(Tag.Color)); WriteArray(w, a, WriteC); break;
            case Color32[] a: w.WriteByte(ArrayTag(Tag.Color32)); WriteArray(w, a, WriteC32); break;
            case object?[] a:
                // Checked before the tag goes out, so an oversized collection adds nothing of
                // itself to the writer.
                CheckCount(a.Length);
                w.WriteByte((byte)Tag.Objects);
                w.WriteCount(a.Length);
                foreach (var x in a) Write(w, x, depth + 1);
                break;
            case IDictionary d:
                CheckCount(d.Count);
                w.WriteByte((byte)Tag.Table);
                w.WriteCount(d.Count);
                foreach (DictionaryEntry e in d)
                {
                    // Decoding reads each key with ReadStr, with no tag in front to tell its type,
                    // so only strings can be keys.
                    if (e.Key is not string k) throw new ArgumentException($"table keys must be strings, not {e.Key.GetType().Name}");
                    WriteStr(w, k);
                    Write(w, e.Value, depth + 1);
                }
                break;
            default:
                throw new ArgumentException($"a {value.GetType().Name} cannot be sent over the network");
        }
    }

    /// <summary>
    /// For example int[] gets 0x40 + 5 = 0x45, which ReadValue turns back into Int by subtracting
    /// ArrayBase.
    /// </summary>
    static byte ArrayTag(Tag element) => (byte)((byte)Tag.ArrayBase + (byte)element);

    static void CheckCount(int n)
    {
        if (n > NetLimits.MaxCollectionCount) throw new ArgumentException($"collection of {n} items is over the limit of {NetLimits.MaxCollectionCount}");
    }

    /// <summary>
    /// Writes the count and then the bare items; the caller has already written the array's tag. A
    /// float[] of three takes 12 bytes after its count, where an object array of three floats takes
    /// 15, since each item there repeats its tag.
    /// </summary>
    static void WriteArray<T>(PacketWriter w, T[] a, Action<PacketWriter, T> item)
    {
        CheckCount(a.Length);
        w.WriteCount(a.Length);
        foreach (var x in a) item(w, x);
    }

    // Strings inside values are never null on the wire (null is its own value).
    static void WriteStr(PacketWriter w, string s) => w.WriteString(s);
    /// <summary>
    /// The order of components in these helpers is part of the format and must match the Read
    /// helper of the same type.
    /// </summary>
    static void WriteV2(PacketWriter w, Vector2 v) { w.WriteFloat(v.X); w.WriteFloat(v.Y); }
    static void WriteV3(PacketWriter w, Vector3 v) { w.WriteFloat(v.X); w.WriteFloat(v.Y); w.WriteFloat(v.Z); }
    static void WriteQ(PacketWriter w, Quaternion q) { w.WriteFloat(q.X); w.WriteFloat(q.Y); w.WriteFloat(q.Z); w.WriteFloat(q.W); }
    static void WriteC(PacketWriter w, Color c) { w.WriteFloat(c.r); w.WriteFloat(c.g); w.WriteFloat(c.b); w.WriteFloat(c.a); }
    static void WriteC32(PacketWriter w, Color32 c) { w.WriteByte(c.r); w.WriteByte(c.g); w.WriteByte(c.b); w.WriteByte(c.a); }

    // ---- reading ----

    /// <summary>Reads one value; throws <see cref="NetProtocolException"/> on malformed input.</summary>
    public static object? Read(ref PacketReader r) => ReadValue(ref r, 0, keep: true);

    /// <summary>Checks one value's structure and limits without building it (the server relays payloads as bytes).</summary>
    public static void Skip(ref PacketReader r) => ReadValue(ref r, 0, keep: false);

    /// <summary>Checks one value and returns its encoded bytes, copied.</summary>
    public static byte[] ReadRaw(ref PacketReader r)
    {
        // Skip moves the caller's reader past the value, so the two positions enclose exactly its
        // bytes, tag included. An int gives five: the tag and four of payload.
        int start = r.Position;
        Skip(ref r);
        return r.Slice(start, r.Position).ToArray();
    }

    /// <summary>Whether encoded bytes hold an object array or null.</summary>
    public static bool IsObjectsOrNull(ReadOnlySpan<byte> encoded) =>
        encoded.Length > 0 && (encoded[0] == (byte)Tag.Objects || encoded[0] == (byte)Tag.Null);

    public static object? Decode(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        var v = Read(ref r);
        // One value has to fill the whole span; Read alone would leave trailing bytes unnoticed.
        r.ExpectEnd();
        return v;
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out object? value)
    {
        // A true result with a null value means that null itself was encoded, so callers must look
        // at the result and not at the value. Exceptions other than NetProtocolException pass
        // through.
        try { value = Decode(data); return true; }
        catch (NetProtocolException) { value = null; return false; }
    }

    /// <summary>
    /// Both modes must consume the same bytes and enforce the same rules, or Skip would accept a
    /// payload that Read refuses. With keep false the result means nothing: it is null for most
    /// tags, but a string is still returned.
    /// </summary>
    static object? ReadValue(ref PacketReader r, int depth, bool keep)
    {
        if (depth > NetLimits.MaxDepth) throw new NetProtocolException("value nested too deep");
        byte tag = r.ReadByte();
        switch ((Tag)tag)
        {
            case Tag.Null: return null;
            case Tag.Byte: return Box(r.ReadByte(), keep);
            case Tag.False: return keep ? false : null;
            case Tag.True: return keep ? true : null;
            case Tag.Short: return Box(r.ReadShort(), keep);
            case Tag.Int: return Box(r.ReadInt(), keep);
            case Tag.Long: return Box(r.ReadLong(), keep);
            case Tag.Float: return Box(r.ReadFloat(), keep);
            case Tag.Double: return Box(r.ReadDouble(), keep);
            case Tag.String: return ReadStr(ref r);
            case Tag.Vector2: return Box(ReadV2(ref r), keep);
            case Tag.Vector3: return Box(ReadV3(ref r), keep);
            case Tag.Quaternion: return Box(ReadQ(ref r), keep);
            case Tag.Color: return Box(ReadC(ref r), keep);
            case Tag.Color32: return Box(ReadC32(ref r), keep);
            case Tag.Objects:
            {
                int n = r.ReadCount();
                var a = keep ? new object?[n] : null;
                for (int i = 0; i < n; i++)
                {
                    var v = ReadValue(ref r, depth + 1, keep);
                    if (a != null) a[i] = v;
                }
                return a;
            }
            case Tag.Table:
            {
                // An entry takes at least two bytes, one for its key and one for the tag of its
                // value.
                int n = r.ReadCount(minElementBytes: 2);
                var t = keep ? new NetTable(n) : null;
                // Without a table to ask, the keys met so far are kept here, so that a key sent
                // twice is refused when skipping too.
                HashSet<string>? seen = keep ? null : new HashSet<string>(StringComparer.Ordinal);
                for (int i = 0; i < n; i++)
                {
                    var k = ReadStr(ref r);
                    // Add returns false for a key already in the set, hence the negation.
                    bool duplicate = t != null ? t.ContainsKey(k) : !seen!.Add(k);
                    if (duplicate) throw new NetProtocolException("duplicate table key");
                    var v = ReadValue(ref r, depth + 1, keep);
                    if (t != null) t[k] = v;
                }
                return t;
            }
        }
        // 0x45 becomes element tag 5, Int. ArrayBase itself is not above the limit and falls to
        // the exception below, as do unassigned numbers under it.
        if (tag > (byte)Tag.ArrayBase) return ReadArray(ref r, (Tag)(tag - (byte)Tag.ArrayBase), keep);
        throw new NetProtocolException($"unknown value tag {tag}");
    }

    /// <summary>
    /// Element tags without a case, such as Null, False, Table and Objects, end in the exception:
    /// mixed or nested content travels as Objects instead.
    /// </summary>
    static object? ReadArray(ref PacketReader r, Tag element, bool keep)
    {
        switch (element)
        {
            case Tag.Byte:
            {
                int n = r.ReadCount();
                // Runs in both modes because it also moves the reader past the block; only the
                // copy depends on keep.
                var bytes = r.ReadBytes(n);
                return keep ? bytes.ToArray() : null;
            }
            case Tag.True:
            {
                int n = r.ReadCount();
                var a = keep ? new bool[n] : null;
                for (int i = 0; i < n; i++)
                {
                    bool b = r.ReadBool();
                    if (a != null) a[i] = b;
                }
                return a;
            }
            case Tag.Short: return Fixed(ref r, 2, keep, static (ref PacketReader r) => r.ReadShort());
            case Tag.Int: return Fixed(ref r, 4, keep, static (ref PacketReader r) => r.ReadInt());
            case Tag.Long: return Fixed(ref r, 8, keep, static (ref PacketReader r) => r.ReadLong());
            case Tag.Float: return Fixed(ref r, 4, keep, static (ref PacketReader r) => r.ReadFloat());
            case Tag.Double: return Fixed(ref r, 8, keep, static (ref PacketReader r) => r.ReadDouble());
            case Tag.Vector2: return Fixed(ref r, 8, keep, ReadV2);
            case Tag.Vector3: return Fixed(ref r, 12, keep, ReadV3);
            case Tag.Quaternion: return Fixed(ref r, 16, keep, ReadQ);
            case Tag.Color: return Fixed(ref r, 16, keep, ReadC);
            case Tag.Color32: return Fixed(ref r, 4, keep, ReadC32);
            case Tag.String:
            {
                int n = r.ReadCount();
                var a = keep ? new string?[n] : null;
                for (int i = 0; i < n; i++)
                {
                    // Strings vary in length, so even skipping has to read them one by one.
                    // ReadString is called directly, so a null element is let through, unlike in
                    // ReadStr.
                    var s = r.ReadString();
                    if (a != null) a[i] = s;
                }
                return a;
            }
        }
        throw new NetProtocolException($"unknown array element tag {(byte)element}");
    }

    /// <summary>
    /// Func cannot declare a ref parameter, and the reader must be passed by reference for its
    /// position to advance.
    /// </summary>
    delegate T ItemReader<T>(ref PacketReader r);

    /// <summary>
    /// The size must equal the bytes that item consumes, because skipping jumps n * size without
    /// calling it. Three Vector3 are 3 * 12 = 36 bytes either way.
    /// </summary>
    static T[]? Fixed<T>(ref PacketReader r, int size, bool keep, ItemReader<T> item)
    {
        int n = r.ReadCount(minElementBytes: size);
        if (!keep) { r.ReadBytes(n * size); return null; }
        var a = new T[n];
        for (int i = 0; i < n; i++) a[i] = item(ref r);
        return a;
    }

    /// <summary>
    /// The argument is read before this is called, so the reader advances even when the value is
    /// dropped.
    /// </summary>
    static object? Box<T>(T v, bool keep) where T : struct => keep ? v : null;

    static string ReadStr(ref PacketReader r) => r.ReadString() ?? throw new NetProtocolException("null where a string was expected");
    /// <summary>
    /// C# evaluates arguments from left to right, so the components are read in the order they were
    /// written.
    /// </summary>
    static Vector2 ReadV2(ref PacketReader r) => new(r.ReadFloat(), r.ReadFloat());
    static Vector3 ReadV3(ref PacketReader r) => new(r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
    static Quaternion ReadQ(ref PacketReader r) => new(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
    static Color ReadC(ref PacketReader r) => new(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
    static Color32 ReadC32(ref PacketReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());

    // ---- comparing ----

    /// <summary>Same form and same value, deeply (used for expected-value checks on properties).</summary>
    public static bool ValuesEqual(object? a, object? b)
    {
        if (a == null || b == null) return a == null && b == null;
        // The exact type counts: int 1 and long 1 differ, and so do a string[] and an object[]
        // with the same strings.
        if (a.GetType() != b.GetType())
        {
            // Tables compare by content whatever dictionary type holds them.
            if (a is IDictionary da && b is IDictionary db) return TablesEqual(da, db);
            return false;
        }
        switch (a)
        {
            case IDictionary da: return TablesEqual(da, (IDictionary)b);
            // GetValue boxes each element, so elements follow the same rules, including nested
            // arrays and tables.
            case Array aa:
            {
                var ab = (Array)b;
                if (aa.Length != ab.Length) return false;
                for (int i = 0; i < aa.Length; i++)
                    if (!ValuesEqual(aa.GetValue(i), ab.GetValue(i))) return false;
                return true;
            }
            // Equals treats two float or double NaN values as equal, which the == operator would
            // not.
            default: return a.Equals(b);
        }
    }

    static bool TablesEqual(IDictionary a, IDictionary b)
    {
        // With equal counts, finding each key of a in b is enough to show that b has no extra
        // keys.
        if (a.Count != b.Count) return false;
        foreach (DictionaryEntry e in a)
        {
            // Asked first so that a missing key is not mistaken for a key whose value is null.
            if (!b.Contains(e.Key)) return false;
            if (!ValuesEqual(e.Value, b[e.Key])) return false;
        }
        return true;
    }
}
