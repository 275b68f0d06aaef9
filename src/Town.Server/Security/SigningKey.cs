using System.Security.Cryptography;

namespace Town.Server.Security;

/// <summary>The HMAC-SHA256 secret that signs sign-in tokens, kept in DATA/keys/signing.key (owner only).</summary>
internal static class SigningKey
{
    private const int Length = 32;

    public static byte[] LoadOrCreate(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, "keys");
        OwnerOnlyFile.CreateDirectory(folder);
        var path = Path.Combine(folder, "signing.key");
        if (File.Exists(path))
        {
            var existing = OwnerOnlyFile.Read(path);
            if (existing.Length == Length) return existing;
        }
        var secret = RandomNumberGenerator.GetBytes(Length);
        OwnerOnlyFile.Write(path, secret);
        return secret;
    }
}
