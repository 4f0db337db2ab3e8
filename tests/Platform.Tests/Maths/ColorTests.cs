/*
 * Checks colour conversion, arithmetic and text forms by comparing them with known values and by
 * going there and back. Floating-point results are compared channel by channel through Near, while
 * byte colours and most simple arithmetic must match exactly. Each test works on values alone,
 * with no world or host; the one shared setting that is touched, the current culture, is put back
 * afterwards.
 */
using System.Globalization;
using System.Numerics;

namespace Platform.Tests.Maths;

public class ColorTests
{
    /// <summary>
    /// Every channel, alpha included, must lie within the tolerance; the message shows both
    /// colours, as Assert.True alone would not.
    /// </summary>
    static void Near(Color expected, Color actual, float tol = 1e-4f)
        => Assert.True(MathF.Abs(expected.r - actual.r) <= tol && MathF.Abs(expected.g - actual.g) <= tol
                       && MathF.Abs(expected.b - actual.b) <= tol && MathF.Abs(expected.a - actual.a) <= tol,
            $"expected {expected}, got {actual}");

    [Fact]
    public void HsvRoundTripsOverTheCube()
    {
        // Eleven steps per channel give 1331 colours, with the greys, black and the pure corners
        // among them, where the hue is undefined or changes sector.
        for (int r = 0; r <= 10; r++)
        for (int g = 0; g <= 10; g++)
        for (int b = 0; b <= 10; b++)
        {
            var c = new Color(r / 10f, g / 10f, b / 10f);
            Color.RGBToHSV(c, out float h, out float s, out float v);
            // Hue is a fraction of a turn that stays below 1, so red is reported as 0 and not as
            // 1.
            Assert.InRange(h, 0f, 0.99999f);
            Assert.InRange(s, 0f, 1f);
            Near(c, Color.HSVToRGB(h, s, v));
        }
    }

    /// <summary>
    /// Hue counts turns, so green is 1/3 and blue 2/3; a grey gets hue 0 and saturation 0. For
    /// (0.5, 0.25, 0) the spread is 0.5, so the hue is (0.25 / 0.5) / 6 = 1/12 with full
    /// saturation.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0f, 1, 1)]
    [InlineData(0, 1, 0, 1f / 3, 1, 1)]
    [InlineData(0, 0, 1, 2f / 3, 1, 1)]
    [InlineData(1, 0, 1, 5f / 6, 1, 1)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0, 0.5f)]
    [InlineData(0.5f, 0.25f, 0, 1f / 12, 1, 0.5f)]
    public void KnownHsvValues(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out float hh, out float ss, out float vv);
        Assert.Equal(h, hh, 1e-5f);
        Assert.Equal(s, ss, 1e-5f);
        Assert.Equal(v, vv, 1e-5f);
        Near(new Color(r, g, b), Color.HSVToRGB(h, s, v));
    }

    [Fact]
    public void HsvHueWrapsAndHdrClampsOnlyWhenAsked()
    {
        // A whole turn comes back to red.
        Near(Color.red, Color.HSVToRGB(1f, 1, 1));
        Near(new Color(2, 0, 0), Color.HSVToRGB(0, 1, 2));
        // With hdr off a value of 2 is cut to 1; the line above shows that the default keeps it.
        Near(Color.red, Color.HSVToRGB(0, 1, 2, hdr: false));
        // At saturation 0 the hue has no effect, so the result is white once the 3 is cut to 1.
        Near(new Color(1, 1, 1), Color.HSVToRGB(0.3f, 0, 3, hdr: false));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.2140411f)]
    [InlineData(0.04045f, 0.0031308f)]  // where the curve meets the straight segment
    [InlineData(0.02f, 0.0015480f)]
    [InlineData(0.7353569f, 0.5f)]
    public void LinearAndGammaUseTheSrgbCurve(float srgb, float linear)
    {
        // Alpha differs from the colour channels, so the checks below also show that it passes
        // through both conversions unchanged.
        var c = new Color(srgb, srgb, srgb, 0.3f);
        Near(new Color(linear, linear, linear, 0.3f), c.linear, 2e-6f);
        Near(c, c.linear.gamma, 2e-6f);
        Near(c, new Color(linear, linear, linear, 0.3f).gamma, 2e-6f);
    }

    /// <summary>
    /// The float is scaled by 255 and rounded: 0.5 gives 127.5 and becomes 128, 0.002 gives 0.51
    /// and becomes 1, 0.0019 gives 0.48 and becomes 0. Values outside 0..1 end at 0 or 255 and do
    /// not wrap round.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 51)]
    [InlineData(0.5f, 128)]
    [InlineData(0.998f, 254)]
    [InlineData(0.002f, 1)]
    [InlineData(0.0019f, 0)]
    [InlineData(1.2f, 255)]
    [InlineData(-0.1f, 0)]
    public void Color32RoundsToNearestAndClamps(float f, byte expected)
    {
        Color32 c = new Color(f, f, f, f);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Color32ToColorAndBackIsLossless()
    {
        // Red runs through all 256 byte values and green through the same in reverse, so a
        // rounding slip at any of them would show.
        for (int i = 0; i < 256; i++)
        {
            var c32 = new Color32((byte)i, (byte)(255 - i), (byte)(i / 2), 255);
            Color c = c32;
            Assert.Equal(c32, (Color32)c);
        }
    }

    [Fact]
    public void ArithmeticEqualityAndConversions()
    {
        Assert.Equal(new Color(0.5f, 1, 1.5f, 2), new Color(0.25f, 0.5f, 0.75f, 1) * 2);
        Assert.Equal(new Color(0.5f, 1, 1.5f, 2), 2 * new Color(0.25f, 0.5f, 0.75f, 1));
        // Alpha is added like the other channels and nothing is clamped: 1 + 1 = 2.
        Assert.Equal(new Color(1, 1, 0, 2), Color.red + Color.green);
        Assert.Equal(new Color(0, 0, 0, 0), Color.red - Color.red);
        Assert.True(new Color(0.1f, 0.2f, 0.3f) == new Color(0.1f, 0.2f, 0.3f, 1));
        // Equality is exact, with no tolerance: a difference of 0.00001 is enough to make two
        // colours unequal.
        Assert.True(new Color(0.1f, 0.2f, 0.3f) != new Color(0.1f, 0.2f, 0.30001f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f).GetHashCode(), new Color(0.1f, 0.2f, 0.3f).GetHashCode());
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), Color.Lerp(Color.red, Color.blue, 0.5f));
        // Lerp limits the factor to 1, so 4 ends at blue; the unclamped form below goes on past
        // it, with red 1 - 2 = -1 and blue 2.
        Assert.Equal(Color.blue, Color.Lerp(Color.red, Color.blue, 4f));
        Assert.Equal(new Color(-1, 0, 2, 1), Color.LerpUnclamped(Color.red, Color.blue, 2f));
        Vector4 v = Color.cyan;
        Assert.Equal(new Vector4(0, 1, 1, 1), v);
        Color back = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), back);
        // Alpha is 1 here by default and is not considered, or the answer would be 1.
        Assert.Equal(0.8f, new Color(0.2f, 0.8f, -1f).maxColorComponent);
        Assert.Equal(1f, Color.white.grayscale, 1e-6f);
        Assert.Equal(0.299f, Color.red.grayscale, 1e-6f);
        Assert.Equal(Color.gray, Color.grey);
        Assert.Equal(0f, Color.clear.a);
    }

    [Fact]
    public void ToStringIsInvariantWhateverTheCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so output that followed the culture would fail the
            // next check.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("RGBA(1.000, 0.000, 0.500, 1.000)", new Color(1, 0, 0.5f).ToString());
            Assert.Equal("RGBA(255, 0, 128, 255)", ((Color32)new Color(1, 0, 0.5f)).ToString());
        }
        finally
        {
            // Runs even when a check fails, so that later tests on this thread do not inherit the
            // German format.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// In the short forms each digit stands for a doubled one, so the 8 in "#0f08" is 0x88 = 136.
    /// Without alpha digits alpha is 255, and neither hex digits nor names depend on case.
    /// </summary>
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#f00", 255, 0, 0, 255)]
    [InlineData("#0f08", 0, 255, 0, 136)]
    [InlineData("#1A2b3C", 0x1A, 0x2B, 0x3C, 255)]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Orange", 255, 165, 0, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    [InlineData("darkblue", 0, 0, 139, 255)]
    [InlineData("lightblue", 173, 216, 230, 255)]
    [InlineData("fuchsia", 255, 0, 255, 255)]
    [InlineData("teal", 0, 128, 128, 255)]
    public void ParsesHtmlColours(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out var c));
        Assert.Equal(new Color32(r, g, b, a), (Color32)c);
    }

    /// <summary>
    /// Only 3, 4, 6 or 8 digits are accepted, so the cases try lengths around these. Others hold
    /// characters that a lenient number parser might let through: a sign, outer spaces and
    /// full-width digits.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GGG")]
    [InlineData("#-12")]
    [InlineData("FF0000")]       // hex needs the '#'
    [InlineData(" #FFF")]
    [InlineData("#FFF ")]
    [InlineData("#１２３")]      // full-width digits
    [InlineData("reddish")]
    [InlineData("#red")]
    public void RejectsMalformedHtmlColours(string? text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out var c));
        // A failed parse still sets the result, with all four channels at 0.
        Assert.Equal(default, c);
    }

    [Fact]
    public void WritesHtmlStrings()
    {
        Assert.Equal("FF0000", ColorUtility.ToHtmlStringRGB(Color.red));
        // 0.5 rounds to 128 = 80 hex and 0.25 × 255 = 63.75 to 64 = 40 hex; alpha comes last.
        Assert.Equal("8040FF00", ColorUtility.ToHtmlStringRGBA(new Color(0.5f, 0.25f, 1, 0)));
        // Channels above 1 are written as FF, so each always takes two digits.
        Assert.Equal("FFFFFF", ColorUtility.ToHtmlStringRGB(new Color(3, 2, 1.5f)));
        Assert.True(ColorUtility.TryParseHtmlString("#" + ColorUtility.ToHtmlStringRGBA(new Color(0.2f, 0.4f, 0.6f, 0.8f)), out var c));
        // The texts are compared, not the colours, since a channel read back is a byte divided by
        // 255 and need not equal the first float exactly.
        Assert.Equal(ColorUtility.ToHtmlStringRGBA(new Color(0.2f, 0.4f, 0.6f, 0.8f)), ColorUtility.ToHtmlStringRGBA(c));
    }
}
