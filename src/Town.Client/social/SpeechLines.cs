using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Social;

/// <summary>
/// The lines a character says, from a text resource holding a JSON array of objects with one field
/// <c>text</c>, and the draw of the next line. The draw never takes the last line of the file (a file
/// ends with a spare line for that reason); a file of one line says that line.
/// </summary>
public static class SpeechLines
{
    /// <summary>The resource's text, read under its path without ".json"; null when there is none.</summary>
    public static string? LoadJson(Game game, string path)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(path);
        var bare = path.EndsWith(".json", StringComparison.Ordinal) ? path[..^5] : path;
        return game.Resources.LoadText(bare)?.Text;
    }

    /// <summary>The lines of the resource at <paramref name="path"/>, in file order; none when it is missing or unreadable.</summary>
    public static List<Item> LoadItem(Game game, string path)
    {
        var json = LoadJson(game, path);
        if (json is null)
        {
            ApiLog.For(game, typeof(SpeechLines)).LogWarning("No lines at {Path}", path);
            return [];
        }
        // The file is a bare array; it is read as the one list field of an object.
        if (!WireJson.TryDecode<Lines>("{\"data\":" + json + "}", out var lines, out var error))
        {
            ApiLog.For(game, typeof(SpeechLines)).LogWarning("The lines at {Path} cannot be read: {Error}", path, error);
            return [];
        }
        return lines.data ?? [];
    }

    /// <summary>The index of the next line of <paramref name="count"/> (at least one): 0 .. count − 2, or 0 for a single line.</summary>
    public static int NextIndex(Game game, int count)
    {
        ArgumentNullException.ThrowIfNull(game);
        return count <= 1 ? 0 : game.Random.Next(0, count - 1);
    }

    /// <summary>A whole number of seconds from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float NextSeconds(Game game, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Random.Next(min, max + 1);
    }

    private sealed class Lines
    {
        public List<Item>? data = null;
    }
}
