using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>Prepares accounts on the server the way another client would, before the client under test signs in.</summary>
internal static class AccountSetup
{
    /// <summary>Signs the account in and names its character over a plain socket.</summary>
    public static async Task NameAsync(ServerFixture server, string account, string name, bool female)
    {
        var player = await server.LoginAsync(account);
        using var socket = await server.ConnectGameAsync();
        await ServerFixture.SendAsync(socket, ServerCommands.Name(player, ServerCommands.Hex(name), female));
        var reply = await ServerFixture.ReceiveAsync(socket);
        if (reply is null || !reply.Contains("\"kind\":\"UpdateInfoUser\"", StringComparison.Ordinal))
            throw new InvalidOperationException("naming was refused: " + reply);
    }
}
