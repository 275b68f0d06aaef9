using Town.Engine.Raylib;

namespace Town.Desktop.Tests;

public sealed class GlyphSetTests
{
    [Theory]
    // baked size, first text, letters held after it (beyond ASCII for body sizes)
    [InlineData(24, "Đăng nhập", "?Đăậ")]
    [InlineData(48, "Plain words", "?")]
    [InlineData(64, "Thị trấn", "?Thịtrấn ")]
    [InlineData(96, "", "?")]
    [InlineData(128, "12,000", "?12,0")]
    public void A_font_starts_with_ASCII_at_body_sizes_and_only_its_text_at_display_sizes(int size, string text, string held)
    {
        var glyphs = new GlyphSet(size);
        glyphs.Take(text);
        var expected = new SortedSet<int>(held.EnumerateRunes().Select(r => r.Value));
        if (size < GlyphSet.DisplaySize)
            for (var c = 0x20; c <= 0x7E; c++) expected.Add(c);
        Assert.Equal(expected.ToArray(), glyphs.Codepoints());
    }

    [Fact]
    public void Only_new_bakeable_letters_make_the_font_be_baked_again()
    {
        var glyphs = new GlyphSet(96);
        Assert.True(glyphs.Take("Chợ"));
        Assert.False(glyphs.Take("Chợ"));
        Assert.False(glyphs.Take("ợC"));
        // A letter no font holds is drawn as "?", which is always there.
        Assert.False(glyphs.Take("漢"));
        Assert.False(glyphs.Holds('漢'));
        Assert.True(glyphs.Take("Chợ búa"));
        Assert.True(glyphs.Holds('ú'));
        Assert.Equal(glyphs.Codepoints().Length, glyphs.Count);
    }
}
