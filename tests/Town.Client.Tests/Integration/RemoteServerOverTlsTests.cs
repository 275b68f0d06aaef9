using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Town.Client.Net;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>The whole client against a server bound beyond loopback, whose sockets are served over TLS.</summary>
public sealed class RemoteServerOverTlsTests
{
    [Fact]
    public async Task The_client_signs_in_and_plays_over_wss_trusting_only_the_servers_certificate()
    {
        // A local address other than loopback when the machine has one; otherwise loopback with TLS forced.
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            if (address is null) o.SocketsOverTls = true;
            else o.Address = address.ToString();
        });
        using var client = new ClientRig(server, "remote");

        client.SignInAndEnterGame();

        Assert.StartsWith("wss://", client.Main.ws!.Url);
        Assert.StartsWith("wss://", client.Event.ws!.Url);
        var seen = client.Replies.Count;
        client.Do(HandleSendDataWS.SendUpdateYellowGold);
        Assert.Contains("\"gold\"", client.AwaitReply("UpdateGold", seen));
    }
}
