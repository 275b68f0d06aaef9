/*
 * Checks which letters a GlyphSet holds for a font size and when Take reports that the font must
 * be baked again. Sizes below GlyphSet.DisplaySize start with a full body set, while larger ones
 * grow from the texts they are given.
 */
using Town.Engine.Raylib;

namespace Town.Desktop.Tests;

public sealed class GlyphSetTests
{

    private const string BodyStart = "ẠạẢảẤấẦầẨẩẪẫẬậẮắẰằẲẳẴẵẶặẸẹẺẻẼẽẾếỀềỂểỄễỆệỈỉỊịỌọỎỏỐốỒồỔổỖỗỘộỚớỜờỞởỠỡỢợỤụỦủỨứỪừỬửỮữỰựỲỳỴỵỶỷỸỹ"
        + "ÀÁÂÃÈÉÊÌÍÒÓÔÕÙÚÝàáâãèéêìíòóôõùúýĂăĐđĨĩŨũƠơƯư‐‑‒–—―‖‗‘’‚‛“”„‟†‡•‣․‥…₫←↑→↓";

    [Theory]
    // baked size, first text, letters held after it (beyond ASCII for body sizes)
    [InlineData(24, "Plain words", "?" + BodyStart)]
    [InlineData(32, "Đăng nhập – 1.000 ₫", "?" + BodyStart)]
    [InlineData(48, "Ł", "?Ł" + BodyStart)]
    [InlineData(64, "Thị trấn", "?Thịtrấn ")]
    [InlineData(96, "", "?")]
    [InlineData(128, "12,000", "?12,0")]
    public void Body_sizes_start_with_ASCII_and_Vietnamese_display_sizes_with_their_first_text(int size, string text, string held)
    {
        var glyphs = new GlyphSet(size);
        glyphs.Take(text);
        // Duplicates fall away and the order is ascending, as Codepoints must return it: "?12,0"
        // becomes comma, 0, 1, 2, question mark.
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
        var body = new GlyphSet(24);
        // Each letter here is in the starting set of a body size, so even the first Take adds
        // nothing; Ł and ź below are not.
        Assert.False(body.Take("Tủ đồ – Siêu thị"));
        Assert.True(body.Take("Łódź"));
        Assert.Equal(glyphs.Codepoints().Length, glyphs.Count);
    }
}
