using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// The lines files that figures speak from: a JSON array of objects with one field <c>text</c>, read by
/// wrapping it as <c>{"data": …}</c>. A missing or malformed file gives no lines (the figure stays silent).
/// </summary>
public static class ChatLines
{
    /// <summary>The text of a lines file, loaded by its path without ".json"; null when there is none.</summary>
    public static string? LoadJson(Game game, string path)
    {
        var bare = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^5] : path;
        return game.Resources.LoadText(bare)?.Text;
    }

    /// <summary>The lines of the file at <paramref name="path"/>, in file order.</summary>
    public static List<Item> Load(Game game, string path)
    {
        var text = LoadJson(game, path);
        if (text is null)
        {
            ApiLog.For(game, typeof(ChatLines)).LogWarning("Lines file {Path} not found", path);
            return [];
        }
        if (!WireJson.TryDecode<LinesFile>("{\"data\":" + text + "}", out var file, out var error))
        {
            ApiLog.For(game, typeof(ChatLines)).LogWarning("Lines file {Path} not read: {Reason}", path, error);
            return [];
        }
        return file.data?.Where(line => line is not null).ToList() ?? [];
    }

    /// <summary>
    /// The index of the line to say: drawn from 0 to count − 2, so the file's last line is never said unless
    /// it is the only one. Null when there are no lines.
    /// </summary>
    public static int? PickIndex(GameRandom random, int count) =>
        count <= 0 ? null : random.Next(0, Math.Max(1, count - 1));

    private sealed class LinesFile
    {
        public List<Item>? data { get; set; }
    }
}
