namespace Town.Client.Platform;

/// <summary>
/// The game's HTTPS client. A request is sent at once; its completion is delivered on the game's main
/// thread (through the main-thread queue of the game current when it was sent), never on the caller's
/// stack and never on a network thread.
/// </summary>
public interface IHttpClient
{
    void Send(HttpRequestData request, Action<HttpReply> completed);
}
