namespace Town.Client.Net;

/// <summary>
/// Opens the two sockets once the last loading table (the cart) is stored: the main socket first, then
/// the event socket. The socket side implements it and registers itself under this type in the game's
/// instances (or it is set on <c>NetworkApi.Sockets</c>); the loading handler calls it on the main thread.
/// </summary>
public interface ISocketConnector
{
    void ConnectMainSocket();

    void ConnectEventSocket();
}
