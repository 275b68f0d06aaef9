namespace Town.Desktop.Tests;

/// <summary>Log lines of the desktop program that tests and benchmarks wait for.</summary>
public static class DesktopMarkers
{
    public const string LoginScreenShown = "Login screen shown";

    public const string LoadingFinished = "Player loaded";

    public const string GameSceneShown = "Game scene shown";

    public const string ServerStopped = "Embedded server stopped";
}
