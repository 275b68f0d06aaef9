using System.Text.RegularExpressions;

namespace Town.Client.Tests.Assets;

/// <summary>
/// The resource paths (and object names) that the client's code quotes as string literals. A literal counts as a resource path
/// when it looks like one ("Goods/Mango/Mango") and starts with a folder of the resources or names a JSON
/// text. Holes of interpolated text and the ends where a literal is joined with "+" become wildcards, so
/// "Barriers/GoodsCollider" + i is the pattern "Barriers/GoodsCollider*"; so is a constant holding
/// "Barriers/GoodsCollider" when the code joins that constant with "+" or puts it into interpolated text.
/// </summary>
internal static partial class QuotedResourcePaths
{
    public sealed record Quote(string File, int Line, string Pattern)
    {
        public bool IsPattern => Pattern.Contains('*');

        public override string ToString() => $"{File}:{Line} \"{Pattern}\"";
    }

    public static List<Quote> Find(string sourceRoot, ISet<string> topFolders)
    {
        var quotes = new List<(Quote Quote, string? Holder)>();
        var sources = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Select(f => (Rel: Path.GetRelativePath(sourceRoot, f).Replace('\\', '/'), File: f))
            .Where(f => !f.Rel.StartsWith("obj/", StringComparison.Ordinal) && !f.Rel.StartsWith("bin/", StringComparison.Ordinal))
            .ToList();
        var allText = string.Join("\n", sources.Select(f => File.ReadAllText(f.File)));
        foreach (var (rel, file) in sources)
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                var trimmed = line.TrimStart();
                if (trimmed.StartsWith("//", StringComparison.Ordinal) || trimmed.StartsWith('*')) continue;
                foreach (Match m in Literal().Matches(line))
                {
                    var text = m.Groups["text"].Value;
                    if (m.Groups["prefix"].Value.Contains('$')) text = Hole().Replace(text, "*");
                    if (line[..m.Index].TrimEnd().EndsWith('+')) text = "*" + text;
                    if (line[(m.Index + m.Length)..].TrimStart().StartsWith('+')) text += "*";
                    if (!PathShape().IsMatch(text) || text.StartsWith('*')) continue;
                    var top = text.Split('/')[0];
                    if (topFolders.Contains(top) || text.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                        quotes.Add((new Quote(rel, i + 1, text), Holder().Match(line[..m.Index]) is { Success: true } h ? h.Groups[1].Value : null));
                }
            }
        }
        return quotes.Select(q => q.Holder is { } name && !q.Quote.IsPattern && JoinedSomewhere(allText, name)
            ? q.Quote with { Pattern = q.Quote.Pattern + "*" }
            : q.Quote).ToList();
    }

    public sealed record Lookup(Quote Quote, string Method)
    {
        public string Pattern => Quote.Pattern;
    }

    /// <summary>Object names and tags the code looks up with a literal: <c>Find("Canvas")</c>, <c>FindDeep("BtnOk")</c>, <c>FindWithTag("Canvas")</c>.</summary>
    public static List<Lookup> FindLookups(string sourceRoot)
    {
        var lookups = new List<Lookup>();
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(sourceRoot, file).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                if (lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (Match m in FindCall().Matches(lines[i]))
                    lookups.Add(new Lookup(new Quote(rel, i + 1, m.Groups["name"].Value), m.Groups["method"].Value));
            }
        }
        return lookups;
    }

    [GeneratedRegex("\\b(?<method>Find|FindIncludingInactive|FindDeep|FindAll|FindWithTag|FindAllWithTag)\\(\\s*\"(?<name>[^\"]+)\"")]
    private static partial Regex FindCall();

    private static bool JoinedSomewhere(string code, string name) =>
        Regex.IsMatch(code, $"\\b{Regex.Escape(name)}\\s*\\+|\\{{{Regex.Escape(name)}\\}}");

    /// <summary>Whether a resource key matches a quoted pattern, wildcards standing for any text.</summary>
    public static bool Matches(string pattern, string key) =>
        Regex.IsMatch(key, "^" + string.Join(".*", pattern.Split('*').Select(Regex.Escape)) + "$");

    [GeneratedRegex("(?<prefix>[$@]{0,2})\"(?<text>(?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex Literal();

    /// <summary>The name a literal is assigned to, as in <c>public const string X = "..."</c>.</summary>
    [GeneratedRegex("(\\w+)\\s*=\\s*$")]
    private static partial Regex Holder();

    [GeneratedRegex("\\{[^}]*\\}")]
    private static partial Regex Hole();

    [GeneratedRegex("^[A-Za-z0-9_*]+(/[A-Za-z0-9_.*-]+)+$")]
    private static partial Regex PathShape();
}
