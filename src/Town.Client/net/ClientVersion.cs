using Town.Engine;

namespace Town.Client.Net;

/// <summary>The client's own version string, as the version gate compares it with the server's.</summary>
internal static class ClientVersion
{
    public static string Of(Game game) => game.Services.App.Version;
}
