/*
 * Checks that Vietnamese text can be drawn. AllLetters builds the letters from vowels and
 * combining tone marks, and the first test looks each one up in TextCodepoints and in both font
 * files. The second takes text apart into base letters and marks and requires
 * TextCodepoints.Prepare to join them again into baked letters.
 */
using System.Text;
using SkiaSharp;
using Town.Engine.Raylib;

namespace Town.Desktop.Tests;

public sealed class VietnameseLettersTests
{
    // Every vowel with every tone mark (none, grave, acute, hook above, tilde, dot below), and đ.
    private static IEnumerable<string> AllLetters()
    {
        string[] vowels = ["a", "ă", "â", "e", "ê", "i", "o", "ô", "ơ", "u", "ư", "y"];
        string[] tones = ["", "\u0300", "\u0301", "\u0309", "\u0303", "\u0323"];
        foreach (var v in vowels)
            foreach (var t in tones)
            {
                // Form C joins vowel and mark into one character: "a" with U+0301 becomes á,
                // U+00E1.
                var letter = (v + t).Normalize(NormalizationForm.FormC);
                yield return letter;
                yield return letter.ToUpperInvariant();
            }
        yield return "đ";
        yield return "Đ";
    }

    [Fact]
    public void Every_Vietnamese_letter_is_baked_and_drawn_by_both_fonts()
    {
        var letters = AllLetters().Distinct().ToArray();
        // 12 vowels by 6 tones by 2 cases, plus đ and Đ, make 146. Two combinations giving the
        // same letter would lower the count after Distinct.
        Assert.Equal(12 * 6 * 2 + 2, letters.Length);
        foreach (var file in new[] { "NotoSans-Regular.ttf", "NotoSans-Bold.ttf" })
        {
            using var typeface = SKTypeface.FromFile(Path.Combine(RepositoryPaths.Root, "assets", "fonts", file));
            Assert.NotNull(typeface);
            using var font = new SKFont(typeface);
            foreach (var letter in letters)
            {
                var cp = char.ConvertToUtf32(letter, 0);
                // A vowel and mark that failed to join would have length 2, and cp would then
                // cover only its first character.
                Assert.True(letter.Length == 1 && TextCodepoints.Contains(cp), $"{letter} (U+{cp:X4}) is not baked");
                // Glyph 0 is the font's substitute for a character it lacks.
                Assert.True(font.GetGlyph(cp) != 0, $"{file} has no glyph for {letter} (U+{cp:X4})");
            }
        }
    }

    [Theory]
    [InlineData("Đăng nhập")]
    [InlineData("Phố phường, chợ búa và bạn bè")]
    [InlineData("Thị trấn của tôi – 1.000 ₫")]
    public void Typed_or_pasted_text_in_decomposed_form_becomes_baked_letters(string text)
    {
        // Form D splits ố into o and two marks, but leaves đ whole because it has no
        // decomposition. The inline texts must be in composed form, since the result is compared
        // with them.
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var prepared = TextCodepoints.Prepare(decomposed);
        Assert.Equal(text, prepared);
        foreach (var rune in prepared.EnumerateRunes())
            Assert.True(TextCodepoints.Contains(rune.Value), $"U+{rune.Value:X4} is not baked");
    }
}
