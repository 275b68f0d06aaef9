namespace Town.Server.Security;

/// <summary>The HMAC-SHA256 secret that signs sign-in tokens, kept in DATA/keys/signing.key (owner only).</summary>
internal static class SigningKey
{
    private const int Length = 32;

    public static byte[] LoadOrCreate(string dataDirectory) =>
        OwnerOnlyFile.LoadOrCreateSecret(Path.Combine(dataDirectory, "keys", "signing.key"), Length);
}
