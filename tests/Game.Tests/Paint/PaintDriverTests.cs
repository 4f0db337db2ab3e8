/*
 * Exercises colorUygula on cars spawned from the PaintCar template: which colour source wins, how
 * the packed colour string is built and read, and how weather and dirt reach the material. The
 * constructor gives each test case a new host and world with the template installed. A typical
 * test writes prefs or makes a picker, spawns a car, steps the host so the driver's frame code
 * runs, and then reads slot 0 of the body renderer. Prefs, pickers and driver calls go through
 * _w.Run, because they belong to one world.
 */
using System.Buffers.Binary;
using Game.Customization.Paint;
using Game.Content;
using Platform;
using Platform.Rendering;
using Platform.Testing;
using Platform.UI;

namespace Game.Tests.Paint;

public class PaintDriverTests : IDisposable
{
    readonly TestHost _host = new();
    readonly World _w;

    public PaintDriverTests()
    {
        // The template has to be installed before a test body runs, since PaintCar.Spawn asks for
        // it by name.
        _w = _host.CreateWorld("phone");
        PaintCar.Install(_w);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares channel by channel, alpha included; a difference of exactly eps already fails.
    /// </summary>
    static void AssertColor(Color expected, Color actual, float eps = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < eps && MathF.Abs(expected.g - actual.g) < eps
            && MathF.Abs(expected.b - actual.b) < eps && MathF.Abs(expected.a - actual.a) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The rows walk the fallback order: a readable hex wins, then the packed value, then white. A
    /// packed value that exists but cannot be decoded does not fall through to white; it gives
    /// transparent black.
    /// </summary>
    public static TheoryData<string, string?, string?, Color> StoredStates() => new()
    {
        { "nothing stored", null, null, Color.white },
        { "hex only", "#FF0000", null, Color.red },
        { "unreadable hex, packed blue", "nonsense", colorUygula.EncodePackedColor(Color.blue), Color.blue },
        { "unreadable hex, nothing packed", "nonsense", null, Color.white },
        { "no hex, corrupt packed", null, "not base64 at all!", new Color(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(StoredStates))]
    public void A_car_without_data_starts_from_the_stored_colour_the_spawner_would_send(string why, string? hex, string? packed, Color expected)
    {
        // The text only labels the case in the test output; the discard marks it as used.
        _ = why;
        _w.Run(() =>
        {
            // A null leaves the key absent, which is a different case from storing text that
            // cannot be read.
            if (hex != null) PlayerPrefs.SetString(colorUygula.HexPrefKey, hex);
            if (packed != null) PlayerPrefs.SetString(colorUygula.PackedPrefKey, packed);
        });
        var car = PaintCar.Spawn(_w);
        _host.Step(2);
        // The spawner's lookup, the driver's field and the painted material must agree, otherwise
        // a car spawned without data would look different from one that was sent the stored
        // colour.
        Assert.Equal(expected, _w.Run(() => Game.Flow.Spawning.CarNetDemo.GetSelectedColorFromPrefs()));
        Assert.Equal(expected, car.GetComponent<colorUygula>()!.Selectedcolor);
        AssertColor(expected, PaintCar.PaintMaterial(car).GetColor(ShaderNames.BaseColor));
    }

    // ---- packed colour ----

    [Fact]
    public void Packed_white_is_seventeen_bytes_of_type_zero_and_little_endian_ones()
    {
        // One type byte plus four floats of four bytes makes 17. The float 1 has the bits
        // 0x3F800000, so little-endian order gives 00 00 80 3F.
        var bytes = Convert.FromBase64String(colorUygula.EncodePackedColor(Color.white));
        byte[] one = [0x00, 0x00, 0x80, 0x3F];
        Assert.Equal([0, .. one, .. one, .. one, .. one], bytes);

        // None of these channels is exact in binary, but the packed form keeps the float bits
        // themselves, so the round trip is compared without a tolerance.
        var c = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        Assert.Equal(c, colorUygula.DecodePackedColor(colorUygula.EncodePackedColor(c)));
    }

    /// <summary>
    /// Each row breaks a different rule of the format, starting from a valid 17-byte value where
    /// possible: the type byte must be 0 and the length must be 1 + 4n with at least four floats.
    /// Thirteen bytes fit 1 + 4n but hold only three floats.
    /// </summary>
    public static TheoryData<string> CorruptPacked()
    {
        static string B64(params byte[] b) => Convert.ToBase64String(b);
        var good = Convert.FromBase64String(colorUygula.EncodePackedColor(Color.red));
        // Cloned so that changing the type byte leaves the valid array intact for the rows cut
        // from it below.
        var wrongType = (byte[])good.Clone();
        wrongType[0] = 1;
        return new TheoryData<string>
        {
            "not base64 at all!",
            B64(wrongType),
            B64(good[..13]),             // three floats only
            B64([.. good, 0x01]),        // 18 bytes: not 1 + 4n
            "",
        };
    }

    [Theory]
    [MemberData(nameof(CorruptPacked))]
    public void A_corrupt_packed_value_reads_as_transparent_black(string stored) =>
        Assert.Equal(new Color(0, 0, 0, 0), colorUygula.DecodePackedColor(stored));

    [Fact]
    public void Packed_colour_with_more_floats_takes_the_first_four_and_a_missing_key_gives_the_default()
    {
        // 21 bytes are the type byte, left at 0, and five floats at offsets 1, 5, 9, 13 and 17.
        // Red is 0.25, green and blue stay 0, alpha is 1, and the fifth float, 9, must be ignored.
        var extra = new byte[21];
        BinaryPrimitives.WriteSingleLittleEndian(extra.AsSpan(1), 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(extra.AsSpan(13), 1f);
        BinaryPrimitives.WriteSingleLittleEndian(extra.AsSpan(17), 9f);
        Assert.Equal(new Color(0.25f, 0, 0, 1f), colorUygula.DecodePackedColor(Convert.ToBase64String(extra)));
        _w.Run(() =>
        {
            // The default stands in only for a missing key; once the key holds garbage, the result
            // is transparent black even though white was passed.
            Assert.Equal(Color.white, colorUygula.GetPackedColor("color", Color.white));
            PlayerPrefs.SetString("color", "garbage");
            Assert.Equal(new Color(0, 0, 0, 0), colorUygula.GetPackedColor("color", Color.white));
        });
    }

    // ---- colour sources ----

    [Fact]
    public void Instantiation_data_colour_wins_and_locks_out_the_picker_and_the_stored_colour()
    {
        // All three rival sources hold different colours before the spawn (green hex, packed blue,
        // picker yellow), so a leak from any of them would show.
        _w.Run(() =>
        {
            PlayerPrefs.SetString("CarColor_", "#00FF00");
            colorUygula.SetPackedColor("color", Color.blue);
            new GameObject("Picker").AddComponent<ColorPicker>().Color = Color.yellow;
        });
        // Only three channels are sent; the painted alpha comes out as 1.
        var car = PaintCar.Spawn(_w, [0.2f, 0.4f, 0.6f, ""]);
        _host.Step(3);
        var paint = car.GetComponent<colorUygula>()!;
        Assert.True(paint.renkKilitle);
        AssertColor(new Color(0.2f, 0.4f, 0.6f, 1f), PaintCar.PaintMaterial(car).GetColor(ShaderNames.BaseColor));
        AssertColor(new Color(0.2f, 0.4f, 0.6f, 1f), PaintCar.PaintMaterial(car).GetColor(ShaderNames.Color));

        // Tries two ways round the lock: a new picker colour, and switching the object off and on
        // so that its enable code runs again.
        _w.Run(() => EngineObject.FindObjectOfType<ColorPicker>()!.Color = Color.magenta);
        _w.Run(() => { car.SetActive(false); car.SetActive(true); });
        _host.Step(2);
        AssertColor(new Color(0.2f, 0.4f, 0.6f, 1f), PaintCar.PaintMaterial(car).GetColor(ShaderNames.BaseColor));
        Assert.Equal(Color.blue, _w.Run(() => colorUygula.GetPackedColor("color", default))); // the locked car never stores
    }

    /// <summary>
    /// Data must hold floats in the colour places; a boxed int or a string is not converted, even
    /// when it reads as a usable number.
    /// </summary>
    public static TheoryData<object?[]> UnusableData() => new()
    {
        new object?[] { 1, 0, 0, "" },      // ints, not floats
        new object?[] { 1f, 0f },           // too short
        new object?[] { "1", 0f, 0f, "" },
    };

    [Theory]
    [MemberData(nameof(UnusableData))]
    public void Unusable_data_leaves_the_colour_unlocked_and_the_stored_hex_colour_shows(object?[] data)
    {
        _w.Run(() => PlayerPrefs.SetString("CarColor_", "#FF0000"));
        var car = PaintCar.Spawn(_w, data);
        _host.Step(2);
        // The first row's numbers would also give red if they were accepted, so the lock flag, not
        // the colour, shows that the data was refused.
        Assert.False(car.GetComponent<colorUygula>()!.renkKilitle);
        AssertColor(Color.red, PaintCar.PaintMaterial(car).GetColor(ShaderNames.BaseColor));
    }

    [Fact]
    public void An_unlocked_car_follows_the_picker_every_frame_and_stores_the_packed_colour()
    {
        var picker = _w.Run(() => new GameObject("Picker").AddComponent<ColorPicker>());
        var car = PaintCar.Spawn(_w);
        _host.Step(2);
        _w.Run(() => picker.Color = new Color(0f, 0.5f, 1f));
        _host.Step(1);
        // The picker's colour passes through eight-bit hex: 0.5 becomes 80, which reads back as
        // 128/255, about 0.502. Comparing with 0.5 itself would miss the tolerance, so the
        // expected value takes the same route.
        var expected = _w.Run(() => { ColorUtility.TryParseHtmlString("#" + ColorUtility.ToHtmlStringRGB(new Color(0f, 0.5f, 1f)), out var c); return c; });
        AssertColor(expected, PaintCar.PaintMaterial(car).GetColor(ShaderNames.BaseColor));
        Assert.Equal(expected, _w.Run(() => colorUygula.GetPackedColor("color", default)));
        Assert.Equal("0080FF", car.GetComponent<colorUygula>()!.hex_Text);
    }

    [Fact]
    public void Hex_text_with_extra_hash_signs_parses_as_green()
    {
        var picker = _w.Run(() =>
        {
            var p = new GameObject("Picker").AddComponent<ColorPicker>();
            p.HexField = new GameObject("Hex", typeof(RectTransform)).AddComponent<InputField>();
            return p;
        });
        var car = PaintCar.Spawn(_w);
        _host.Step(1);
        // The text is set without raising the field's change event, so the colour can arrive only
        // by the field being read during the next frame.
        _w.Run(() => picker.HexField!.SetTextWithoutNotify("##00FF00#"));
        _host.Step(1);
        AssertColor(Color.green, PaintCar.PaintMaterial(car).GetColor(ShaderNames.BaseColor));
    }

    [Fact]
    public void Paint_writes_reach_only_this_cars_own_copies_and_skip_a_negative_index()
    {
        var a = PaintCar.Spawn(_w, [1f, 0f, 0f, ""]);
        var b = PaintCar.Spawn(_w, [0f, 0f, 1f, ""]);
        _host.Step(2);
        AssertColor(Color.red, PaintCar.PaintMaterial(a).GetColor(ShaderNames.BaseColor));
        AssertColor(Color.blue, PaintCar.PaintMaterial(b).GetColor(ShaderNames.BaseColor));
        Assert.True(PaintCar.Body(a).HasOwnMaterial(0));
        // The mirror uses the same paint shader as the body, so only its index of -1 can explain
        // why it has no material of its own, no colour and no dirt keyword.
        var mirror = PaintCar.Mirror(a);
        Assert.False(mirror.HasOwnMaterial(0));
        Assert.False(mirror.GetSharedMaterial(0)!.HasValue(ShaderNames.BaseColor));
        Assert.False(mirror.GetSharedMaterial(0)!.IsKeywordEnabled(CarPaint.DirtBumpKeyword));
        // The template is checked as well, because a write to a shared material would colour cars
        // spawned later.
        var template = _w.Run(() => Platform.Resources.Load(PaintCar.Template))!;
        Assert.False(PaintCar.Body(template).GetSharedMaterial(0)!.HasValue(ShaderNames.BaseColor));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f)]                  // value already 1
    [InlineData(0.2f, 0.2f, 0.2f, 0.3f, 0.3f, 0.3f, 0.4f, 0.4f, 0.4f)]
    public void Fresnel_tints_raise_the_value(float r, float g, float b, float mr, float mg, float mb, float er, float eg, float eb)
    {
        // Both tints brighten the body colour, the second more than the first: grey 0.2 gives 0.3
        // and then 0.4. Red already has the full value of 1, so both tints stay red.
        var car = PaintCar.Spawn(_w, [r, g, b, ""]);
        _host.Step(1);
        var m = PaintCar.PaintMaterial(car);
        AssertColor(new Color(mr, mg, mb, 1f), m.GetColor(CarPaint.FresnelColor));
        AssertColor(new Color(er, eg, eb, 1f), m.GetColor(CarPaint.FresnelColor2));
    }

    // ---- weather and dirt ----

    [Theory]
    [InlineData(colorUygula.PaintWeatherType.None, false, 0f, 0f)]
    [InlineData(colorUygula.PaintWeatherType.RainN, true, 1f, 0f)]
    [InlineData(colorUygula.PaintWeatherType.RainT, true, 1f, 0f)]
    [InlineData(colorUygula.PaintWeatherType.Snow, true, 0f, 1f)]
    public void Weather_types_set_keyword_and_switches(colorUygula.PaintWeatherType type, bool keyword, float rainy, float snowy)
    {
        var car = PaintCar.Spawn(_w);
        _host.Step(1);
        var paint = car.GetComponent<colorUygula>()!;
        // Starts from a different weather so the tested call has something to undo. Before None,
        // for example, Snow leaves the keyword on and the snowy switch at 1, and both must be
        // cleared.
        _w.Run(() => paint.SetWeatherType(colorUygula.PaintWeatherType.Snow == type ? colorUygula.PaintWeatherType.RainN : colorUygula.PaintWeatherType.Snow));
        _w.Run(() => paint.SetWeatherType(type));
        var m = PaintCar.PaintMaterial(car);
        Assert.Equal((float)(int)type, m.GetFloat(CarPaint.WeatherType));
        Assert.Equal(keyword, m.IsKeywordEnabled(CarPaint.WeatherKeyword));
        Assert.Equal((rainy, snowy), (m.GetFloat(CarPaint.RainySwitch), m.GetFloat(CarPaint.SnowySwitch)));
        Assert.Equal((float)(int)type, paint.LastAppliedWeather);
    }

    [Fact]
    public void Weather_follows_the_material_until_set_from_outside()
    {
        var car = PaintCar.Spawn(_w);
        _host.Step(1);
        var paint = car.GetComponent<colorUygula>()!;
        var m = PaintCar.PaintMaterial(car);
        // Nothing has called SetWeatherType yet, so the driver still takes the type from the
        // material; writing 10 there turns the snowy switch on in the next frame.
        m.SetFloat(CarPaint.WeatherType, 10f);
        _host.Step(1);
        Assert.Equal(1f, m.GetFloat(CarPaint.SnowySwitch));
        Assert.True(m.IsKeywordEnabled(CarPaint.WeatherKeyword));

        _w.Run(() => paint.SetWeatherType(colorUygula.PaintWeatherType.None));
        m.SetFloat(CarPaint.WeatherType, 1f); // the read-back is never used again
        // Steps twice to give the driver frames in which it could wrongly pick up the 1 just
        // written.
        _host.Step(2);
        Assert.Equal((0f, 0f, false), (paint.LastAppliedWeather, m.GetFloat(CarPaint.RainySwitch), m.IsKeywordEnabled(CarPaint.WeatherKeyword)));
    }

    [Theory]
    [InlineData("01", 1.7f, 1f, 100)]
    [InlineData("01", 0.125f, 0.125f, 12)]      // half to even
    [InlineData("01", 0.135f, 0.135f, 14)]
    [InlineData("01", 0f, 0f, 0)]
    [InlineData("percent", -5f, 0f, 0)]
    [InlineData("percent", 250f, 1f, 100)]
    [InlineData("add", -3f, 0f, 0)]
    public void Dirt_setters_clamp_and_keep_the_bump_keyword_on(string setter, float value, float applied, int percent)
    {
        // The amount is clamped to 0..1 but not rounded, while the percentage is rounded to a
        // whole number: 0.125 stays 0.125 on the material and shows as 12, and 0.135 shows as 14.
        // The keyword must stay on even when the dirt is 0.
        var car = PaintCar.Spawn(_w);
        _host.Step(1);
        var paint = car.GetComponent<colorUygula>()!;
        _w.Run(() =>
        {
            switch (setter)
            {
                case "01": paint.SetDirt01(value); break;
                // The theory shares one float column among the setters, so the value is cast back
                // to the whole percent this one takes.
                case "percent": paint.SetDirtPercent((int)value); break;
                default: paint.AddDirt01(value); break;
            }
        });
        _host.Step(1);
        var m = PaintCar.PaintMaterial(car);
        Assert.Equal(applied, m.GetFloat(CarPaint.DirtMapCutoff), 5);
        Assert.Equal(percent, paint.dirtPercent);
        Assert.True(m.IsKeywordEnabled(CarPaint.DirtBumpKeyword));
        Assert.True(paint.useOverrideDirt);
    }
}
