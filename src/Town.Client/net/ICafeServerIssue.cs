namespace Town.Client.Net;

/// <summary>
/// Told when the cafe's server failed (an error on the room connection, a connect that failed): the main screen
/// takes the player home. May be called from any thread; it only queues the way home.
/// </summary>
public interface ICafeServerIssue
{
    void HandleCafeServerIssue();
}
