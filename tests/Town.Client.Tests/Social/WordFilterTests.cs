/*
 * Runs UtilsFunc.RemoveObsceneChar over fixed samples: a match inside a longer word is masked too,
 * so "along" becomes "a*g", while empty text and text without a match come back unchanged.
 */
using Town.Client.Core;

namespace Town.Client.Tests.Social;

public class WordFilterTests
{
    [Theory]
    [InlineData("vcl vcl", "* *")]
    [InlineData("Vcl vc", "* vc")]
    [InlineData("lồn và cặc", "lồn và *")]
    [InlineData("LỒN", "LỒN")]
    [InlineData("along", "a*g")]
    [InlineData("Dung", "*ng")]
    [InlineData("con cac ơi", "* ơi")]
    [InlineData("Xin chào cả làng", "Xin chào cả làng")]
    [InlineData("", "")]
    public void The_first_listed_word_found_is_masked_everywhere_and_later_words_are_left(string text, string filtered) =>
        Assert.Equal(filtered, UtilsFunc.RemoveObsceneChar(text));
}
