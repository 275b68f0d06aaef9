using System.Runtime.Versioning;

namespace Town.Server.Security;

/// <summary>Writes and reads key files that only the owner may read.</summary>
internal static class OwnerOnlyFile
{
    public static void CreateDirectory(string path)
    {
        Directory.CreateDirectory(path);
        if (!OperatingSystem.IsWindows())
            SetMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Writes through a temporary file so that a crash never leaves half a key behind.</summary>
    public static void Write(string path, byte[] content)
    {
        var temp = path + ".tmp";
        if (OperatingSystem.IsWindows())
        {
            File.WriteAllBytes(temp, content);
        }
        else
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            };
            using (var stream = new FileStream(temp, options)) stream.Write(content);
            SetMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The random secret of <paramref name="length"/> bytes kept at <paramref name="path"/>, made there (owner only) when missing or of another length.</summary>
    public static byte[] LoadOrCreateSecret(string path, int length)
    {
        CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path))
        {
            var existing = Read(path);
            if (existing.Length == length) return existing;
        }
        var secret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(length);
        Write(path, secret);
        return secret;
    }

    /// <summary>Reads a key file, first taking away any access of others that crept in.</summary>
    public static byte[] Read(string path)
    {
        Restrict(path);
        return File.ReadAllBytes(path);
    }

    /// <summary>Takes away any access of others from an existing file.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
            SetMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Restricts the file when it exists, else creates it empty and readable by the owner only.</summary>
    public static void CreateOrRestrict(string path)
    {
        if (File.Exists(path))
        {
            Restrict(path);
            return;
        }
        CreateEmpty(path, FileMode.CreateNew);
    }

    /// <summary>An empty file readable by the owner only, in place of any file of that name.</summary>
    public static void CreateEmpty(string path) => CreateEmpty(path, FileMode.Create);

    private static void CreateEmpty(string path, FileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            using var _ = new FileStream(path, mode, FileAccess.Write);
            return;
        }
        using (new FileStream(path, new FileStreamOptions
               {
                   Mode = mode,
                   Access = FileAccess.Write,
                   UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
               }))
        {
        }
        // An existing file keeps its mode through FileMode.Create.
        SetMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    [UnsupportedOSPlatform("windows")]
    private static void SetMode(string path, UnixFileMode mode) => File.SetUnixFileMode(path, mode);
}
