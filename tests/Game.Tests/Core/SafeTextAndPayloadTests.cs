/*
 * Pins down how SafeText shortens and escapes text, and how PayloadForm tells payloads apart by
 * the types of their items.
 */
using Game.Core.Shared;


namespace Game.Tests.Core;

public class SafeTextAndPayloadTests
{
    /// <summary>
    /// The limit counts UTF-16 units. The emoji takes units 3 and 4, so a limit of 3 falls back to
    /// "ab"; e with its accent is two units, so a limit of 1 leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("merhaba", 3, "mer")]
    [InlineData("ab😀cd", 3, "ab")]        // never half an emoji
    [InlineData("ab😀cd", 4, "ab😀")]
    [InlineData("e\u0301e", 1, "")]           // a letter with its combining accent stays whole
    [InlineData("short", 50, "short")]
    [InlineData(null, 5, "")]
    public void Cut_keeps_whole_characters(string? text, int max, string expected)
        => Assert.Equal(expected, SafeText.Cut(text, max));

    [Fact]
    public void Escaped_text_reads_the_same_but_forms_no_tag()
    {
        const string typed = "<color=red>hi</color></noparse><b>x";
        // If a tag still formed, StripTags would remove it and the texts would differ. The
        // zero-width spaces left by escaping are taken out before comparing.
        Assert.Equal(typed, Platform.UI.RichText.StripTags(SafeText.EscapeRichText(typed)).Replace("\u200B", ""));
    }

    [Fact]
    public void Payload_forms_are_told_apart_by_item_types()
    {
        object[] horn = { 7, new System.Numerics.Vector3(), 1f, 1001 };
        object[] seat = { "seat-1", 7 };
        Assert.True(PayloadForm.Is(horn, typeof(int), typeof(System.Numerics.Vector3), typeof(float), typeof(int)));
        Assert.False(PayloadForm.Is(seat, typeof(int), typeof(System.Numerics.Vector3), typeof(float), typeof(int)));
        Assert.True(PayloadForm.Is(seat, typeof(string), typeof(int)));
        Assert.False(PayloadForm.Is(new object[] { 7L, 7 }, typeof(int), typeof(int))); // a long is not an int
        Assert.False(PayloadForm.Is(42, typeof(int)));
        // StartsWith looks at the leading items alone, so the third item, 2, does not matter.
        Assert.True(PayloadForm.StartsWith(new object[] { "k", 1, 2 }, typeof(string), typeof(int)));
    }
}
