using System.Security.Cryptography;
using Town.Server.Security;

namespace Town.Server.Admin;

/// <summary>
/// The operators' key, DATA/keys/admin.key (owner only), and the file DATA/admin.port where a running
/// server says which loopback port its admin endpoint bound. Whoever can read both is the server's
/// owner on this machine, which is what the admin endpoint asks.
/// </summary>
internal static class AdminKey
{
    private const int Length = 32;
    public const string PortFileName = "admin.port";

    public static string KeyPath(string dataDirectory) => Path.Combine(dataDirectory, "keys", "admin.key");

    public static string PortPath(string dataDirectory) => Path.Combine(dataDirectory, PortFileName);

    public static byte[] LoadOrCreate(string dataDirectory) => OwnerOnlyFile.LoadOrCreateSecret(KeyPath(dataDirectory), Length);

    /// <summary>The key as the request header carries it.</summary>
    public static string Text(byte[] key) => Convert.ToBase64String(key);

    /// <summary>True when <paramref name="presented"/> is the key, compared in constant time.</summary>
    public static bool Matches(byte[] key, string? presented)
    {
        if (presented is null || presented.Length > 128) return false;
        var expected = System.Text.Encoding.ASCII.GetBytes(Text(key));
        var given = System.Text.Encoding.ASCII.GetBytes(presented);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    public static void WritePort(string dataDirectory, int port) =>
        OwnerOnlyFile.Write(PortPath(dataDirectory), System.Text.Encoding.ASCII.GetBytes(port.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Removes the port file if it still names <paramref name="port"/> (another server may have taken the directory since).</summary>
    public static void RemovePort(string dataDirectory, int port)
    {
        var path = PortPath(dataDirectory);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() == port.ToString(System.Globalization.CultureInfo.InvariantCulture)) File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
