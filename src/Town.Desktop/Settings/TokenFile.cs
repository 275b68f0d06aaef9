using System.Text;

namespace Town.Desktop;

/// <summary>
/// Reads a sign-in token from a file, so that it need not appear on the command line (which every user
/// of the machine can see in the process list). Errors name the file, never what it holds.
/// </summary>
internal static class TokenFile
{
    /// <summary>Far above any token; a larger file is not one, and is not read whole.</summary>
    private const int MaxBytes = 4096;

    public static string? Read(string path, out string? error)
    {
        byte[] bytes;
        int length;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            bytes = new byte[MaxBytes + 1];
            length = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = $"--token-file: \"{path}\" does not exist.";
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            error = $"--token-file: \"{path}\" cannot be read (no permission, or it is a folder).";
            return null;
        }
        catch (IOException e)
        {
            error = $"--token-file: \"{path}\" cannot be read: {e.GetType().Name}.";
            return null;
        }
        if (length > MaxBytes)
        {
            error = $"--token-file: \"{path}\" is too large to hold a sign-in token.";
            return null;
        }

        var text = Encoding.UTF8.GetString(bytes, 0, length);
        if (text.EndsWith("\r\n", StringComparison.Ordinal)) text = text[..^2];
        else if (text.EndsWith('\n')) text = text[..^1];
        if (text.Length == 0)
        {
            error = $"--token-file: \"{path}\" is empty.";
            return null;
        }
        if (text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            error = $"--token-file: \"{path}\" holds more than a token (blanks or several lines); put only the token in it.";
            return null;
        }
        error = null;
        return text;
    }
}
