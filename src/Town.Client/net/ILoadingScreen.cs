namespace Town.Client.Net;

/// <summary>
/// What the loading sequence does to the login screen. The login screen implements it and registers
/// itself under this type in the game's instances; the loading handler calls it on the main thread.
/// </summary>
public interface ILoadingScreen
{
    /// <summary>Shows the progress panel and hides the login panel.</summary>
    void HideLoginShowProgressBar();

    /// <summary>Hides the progress panel and shows the login panel.</summary>
    void HideProgressBarShowLogin();

    /// <summary>Sets the progress slider "ProgressLoadData" (0 to 100).</summary>
    void ChangValueProgressBarLoadData(int value);

    /// <summary>Shows the failure dialog with its current text.</summary>
    void ShowDialogServerFailure();

    /// <summary>Shows the failure dialog with <paramref name="text"/>; type 0 gives a red button, 1 a blue one.</summary>
    void ShowDialogServerFailure(string text, int type);
}
