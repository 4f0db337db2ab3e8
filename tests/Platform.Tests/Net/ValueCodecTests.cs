/*
 * Checks the binary coding of loosely typed values: encoding, decoding, skipping and comparing.
 * The Values table drives round trips, and the Malformed table feeds both the decoding test and
 * the Skip test, so a row added there covers each of these ways in. Two rules run through the
 * tests: a value that cannot be sent throws ArgumentException at the sender, and bad bytes lead to
 * NetProtocolException and to no other exception.
 */
using System.Numerics;
using Platform;
using Platform.Net;

namespace Platform.Tests.Net;

public class ValueCodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, (byte)200, true, false, (short)-12345, int.MinValue, long.MaxValue, 1.5f, float.NaN, -2.25e300, "", "héllo ✓ مرحبا",
        new Vector2(1, -2), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new Color(1, 0.5f, 0, 1), new Color32(1, 2, 3, 4),
        new byte[] { 0, 1, 255 }, new[] { true, false }, new short[] { -1, 2 }, new[] { 1, 2, 3 }, new[] { 1L, -1L },
        new[] { 1f, 2f }, new[] { 1d }, new[] { "a", "", "c" }, new[] { Vector2.One }, new[] { Vector3.UnitY },
        new[] { Quaternion.Identity }, new[] { Color.clear }, new[] { new Color32(9, 8, 7, 6) }, Array.Empty<int>(),
        new object?[] { 1, "1", 1f, null, new object?[] { (byte)1 } },
        new NetTable { ["a"] = 1, ["b"] = new NetTable { ["c"] = new[] { "x" } }, ["n"] = null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_come_back_with_their_type_and_value(object? value)
    {
        var back = ValueCodec.Decode(ValueCodec.Encode(value));
        // The types are compared first, so an int that came back as a long fails here. For null
        // both sides are null.
        Assert.Equal(value?.GetType(), back?.GetType());
        // NaN is among the values, so ValuesEqual must count NaN as equal to NaN, which the ==
        // operator does not.
        Assert.True(ValueCodec.ValuesEqual(value, back), $"{value} came back as {back}");
    }

    [Fact]
    public void Forms_that_look_alike_stay_apart()
    {
        // The number 3 in several forms. A codec that merged number types, or typed and object
        // arrays, would fail the comparison of types below.
        object?[] forms = [3, 3f, 3d, 3L, (short)3, (byte)3, "3", true, new[] { 3 }, new object?[] { 3 }];
        var back = forms.Select(f => ValueCodec.Decode(ValueCodec.Encode(f))).ToArray();
        Assert.Equal(forms.Select(f => f!.GetType()), back.Select(b => b!.GetType()));
        Assert.False(ValueCodec.ValuesEqual(1, 1L));
        Assert.False(ValueCodec.ValuesEqual(new[] { 1 }, new object?[] { 1 }));
        // Tables are equal by content, whichever dictionary class holds them, while arrays must
        // also agree in element type, as the line above shows.
        Assert.True(ValueCodec.ValuesEqual(new NetTable { ["k"] = new[] { 1 } }, new Dictionary<string, object?> { ["k"] = new[] { 1 } }));
    }

    [Theory]
    [InlineData("DateTime")]
    [InlineData("List")]
    [InlineData("IntKeys")]
    [InlineData("Cycle")]
    [InlineData("LongString")]
    public void Values_the_wire_cannot_carry_fail_at_the_sender(string kind)
    {
        // Chosen by name, because attribute arguments must be constants and cannot hold such
        // objects.
        object value = kind switch
        {
            "DateTime" => DateTime.Now,
            "List" => new List<int> { 1 },
            "IntKeys" => new Dictionary<int, object> { [1] = 1 },
            "Cycle" => Cycle(),
            _ => new string('x', NetLimits.MaxStringBytes + 1),
        };
        // The long string is just one over the limit, since "x" takes one byte in UTF-8.
        Assert.Throws<ArgumentException>(() => ValueCodec.Encode(value));

        // An array that holds itself. An encoder that simply recursed would overflow the stack and
        // end the whole test run instead of throwing.
        static object?[] Cycle()
        {
            var a = new object?[1];
            a[0] = a;
            return a;
        }
    }

    /// <summary>
    /// The text is the failure message and the bytes are the input. The "too deep" row is built
    /// from MaxDepth, so it stays beyond the limit when that changes.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "unknown tag", [99] },
        { "unknown array element", [0x40 + 14, 0] },
        { "truncated int", [5, 1, 2] },
        { "bad bool in array", [0x43, 1, 7] },
        { "count beyond the data", [0x45, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "varint too long", [0x41, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "string longer than the data", [9, 50, 65] },
        { "null table key", [14, 1, 0, 0] },
        { "duplicate table key", [14, 2, 2, 97, 0, 2, 97, 0] },
        { "trailing bytes", [5, 1, 0, 0, 0, 9] },
        { "too deep", Enumerable.Repeat(new byte[] { 15, 1 }, NetLimits.MaxDepth + 2).SelectMany(b => b).Append((byte)0).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_is_refused_with_a_protocol_error(string why, byte[] data)
    {
        Assert.False(ValueCodec.TryDecode(data, out _), why);
        Assert.Throws<NetProtocolException>(() => ValueCodec.Decode(data));
    }

    [Fact]
    public void Truncated_and_corrupted_encodings_never_throw_anything_else()
    {
        var sample = ValueCodec.Encode(new object?[]
        {
            1, "two", new Vector3(3, 3, 3), new NetTable { ["k"] = new[] { 1f, 2f }, ["t"] = new NetTable { ["x"] = "y" } },
            new[] { "a", "b" }, new byte[] { 1, 2, 3 }, Quaternion.Identity,
        });
        // The fixed seed makes a failing round repeat on the next run.
        var rng = new Random(1234);
        for (int i = 0; i < 3000; i++)
        {
            var data = sample.ToArray();
            // The first rounds cut the sample to each length from 0 to one byte short. The later
            // ones overwrite 1 to 4 bytes: i % 4 == 3 gives four.
            if (i < sample.Length) data = data[..i];
            else
                for (int k = 0; k < 1 + i % 4; k++) data[rng.Next(data.Length)] = (byte)rng.Next(256);
            // Decoding may also succeed, since a changed byte can still give a valid value. Any
            // other exception escapes and fails the test.
            try { ValueCodec.Decode(data); }
            catch (NetProtocolException) { }
        }
    }

    [Fact]
    public void Skip_checks_what_read_checks()
    {
        foreach (var (_, data) in Malformed.Select(r => ((string)r[0], (byte[])r[1])))
        {
            bool threw = false;
            try
            {
                var r = new PacketReader(data);
                ValueCodec.Skip(ref r);
                // Skip stops behind the value, so leftover bytes, as in the "trailing bytes" row,
                // are noticed only by this call.
                r.ExpectEnd();
            }
            catch (NetProtocolException) { threw = true; }
            Assert.True(threw);
        }
    }
}
