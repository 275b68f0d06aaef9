/*
 * Serves as both the login and the loading screen of a timed load: any failure dialog raises one
 * flag, which the benchmark polls while draining the main-thread queue, and the other calls do
 * nothing.
 */
using Town.Client.Login;

namespace Town.Benchmarks.Loading;

/// <summary>A login screen that only notices a failure.</summary>
internal sealed class BenchScreen : ILoginScreen
{
    public bool Failed { get; private set; }

    public void HideLoginShowProgressBar() { }
    public void HideProgressBarShowLogin() { }
    public void ChangValueProgressBarLoadData(int value) { }
    public void ShowDialogServerFailure() => Failed = true;
    public void ShowDialogServerFailure(string text, int type) => Failed = true;
    public void ShowDialogRetry(string text) => Failed = true;
    public void ShowLogin() { }
    public void HideLogin() { }
}
