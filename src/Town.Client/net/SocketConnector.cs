namespace Town.Client.Net;

/// <summary>Opens the main socket, then the event socket, when loading has stored the last table.</summary>
public sealed class SocketConnector : ISocketConnector
{
    public void ConnectMainSocket() => WebSocketMain.Instance.ConnectMainSocket();

    public void ConnectEventSocket() => WebsocketEvent.Instance.ConnectEventSocket();
}
