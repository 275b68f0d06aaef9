using Town.Client.Net;

namespace Town.Client.Login;

/// <summary>The login screen as the sign-in sees it: the loading operations plus showing and hiding the login panel.</summary>
public interface ILoginScreen : ILoadingScreen
{
    void ShowLogin();

    void HideLogin();

    /// <summary>The failure dialog with a retry button: closing it signs in again.</summary>
    void ShowDialogRetry(string text);
}
