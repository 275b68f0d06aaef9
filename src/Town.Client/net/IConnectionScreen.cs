namespace Town.Client.Net;

/// <summary>
/// What the main socket asks of the main screen: the loading overlay while it reconnects, and the
/// lost-connection end. The main screen registers itself in the game's instances when it exists.
/// </summary>
public interface IConnectionScreen
{
    void ShowLoading();

    void HideLoading();

    void DisconnectServer();
}
