using System.Globalization;

namespace Town.Server.Storage;

/// <summary>
/// A PostgreSQL store's address, <c>postgres://USER@HOST:PORT/DB</c> (PORT 5432 when left out). It never
/// holds a password: that comes from PGPASSWORD, a pgpass file or the store-password setting.
/// </summary>
internal sealed record StoreAddress(string User, string Host, int Port, string Database)
{
    public const int DefaultPort = 5432;

    /// <summary>The address as given, for logs and errors (it has no secret in it).</summary>
    public override string ToString() =>
        $"postgres://{User}@{(Host.Contains(':') ? "[" + Host + "]" : Host)}:{Port.ToString(CultureInfo.InvariantCulture)}/{Database}";

    /// <summary>Reads <paramref name="text"/>; on failure <paramref name="error"/> says why, never repeating the text (it may hold a secret).</summary>
    public static bool TryParse(string text, out StoreAddress? address, out string error)
    {
        address = null;
        const string form = "postgres://USER@HOST:PORT/DB";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql"))
        {
            error = $"the store must be an address of the form {form}";
            return false;
        }
        var userInfo = uri.UserInfo;
        if (userInfo.Contains(':', StringComparison.Ordinal))
        {
            // The text itself is not repeated: it holds a password.
            error = "the store address must not hold a password: give it through PGPASSWORD, a pgpass file or the TOWN_STORE_PASSWORD setting";
            return false;
        }
        var user = Uri.UnescapeDataString(userInfo);
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        var host = uri.IdnHost;
        if (user.Length == 0 || host.Length == 0 || database.Length == 0 || database.Contains('/', StringComparison.Ordinal))
        {
            error = $"the store address must name a user, a host and a database: {form}";
            return false;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = $"the store address takes no options after the database (a password among them would be on the command line): {form}";
            return false;
        }
        address = new StoreAddress(user, host.Trim('[', ']'), uri.Port > 0 ? uri.Port : DefaultPort, database);
        error = "";
        return true;
    }
}
