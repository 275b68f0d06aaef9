namespace Town.Client.Net;

/// <summary>How often a lost connection is opened again, and after how many seconds of game time.</summary>
/// <param name="MaxReconnects">Attempts in the life of the channel; never reset by a successful open.</param>
/// <param name="DelaySeconds">Game time between the loss and the next attempt.</param>
public sealed record ReconnectPolicy(int MaxReconnects, double DelaySeconds);
