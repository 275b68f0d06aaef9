namespace Town.Client.Core;

public static partial class UtilsFunc
{
    /// <summary>
    /// The chat's rude words, in the order they are tried. Plain substrings, compared exactly: a listed
    /// entry inside an ordinary word is masked as well.
    /// </summary>
    public static readonly IReadOnlyList<string> ObsceneWords =
    [
        "cặc", "lồn", "loz", "lone", "lon", "cakc", "cak", "cẶc", "Cặc", "Lồn", "lỒn", "Địt",
        "Đụ", "Đĩ", "Dit", "Du", "Di", "Cứt", "lồN", "cặC", "LỒn", "lỒN", "CẶc", "cẶC",
        "địt", "đĩ", "đụ", "điên", "dien", "đái", "Vcl", "vcl", "vc", "Vc", "con cac",
    ];

    /// <summary>Replaces every occurrence of the first listed word found in <paramref name="text"/> by "*"; later words are not looked at.</summary>
    public static string RemoveObsceneChar(string text)
    {
        foreach (var word in ObsceneWords)
            if (text.Contains(word, StringComparison.Ordinal)) return text.Replace(word, "*", StringComparison.Ordinal);
        return text;
    }
}
