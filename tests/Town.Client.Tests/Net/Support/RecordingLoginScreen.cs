/*
 * Keeps the state of the panels and the dialog as flags, and the calls as a list in order, so a
 * test can check both the outcome and the way to it. Each method first notes its call with the
 * current frame through Add, then changes the flags. LoadingRig supplies the frame counter and
 * registers one instance as both login and loading screen.
 */
using Town.Client.Login;

namespace Town.Client.Tests.Net.Support;

/// <summary>A login screen that records what was done to it, with the frame it happened in.</summary>
internal sealed class RecordingLoginScreen : ILoginScreen
{
    private readonly Func<int> _frame;

    public RecordingLoginScreen(Func<int> frame) => _frame = frame;

    public List<(int Frame, string Call)> Calls { get; } = new();

    public bool LoginShown { get; private set; } = true;

    public bool ProgressShown { get; private set; }

    /// <summary>
    /// Stays true once set, so a wait on it ends at once in a second load.
    /// </summary>
    public bool DialogShown { get; private set; }

    public string DialogText { get; private set; } = "initial text";

    public int DialogType { get; private set; } = -1;

    public List<int> ProgressValues { get; } = new();

    public void HideLoginShowProgressBar() { Add("HideLoginShowProgressBar"); ProgressShown = true; LoginShown = false; }

    public void HideProgressBarShowLogin() { Add("HideProgressBarShowLogin"); ProgressShown = false; LoginShown = true; }

    public void ChangValueProgressBarLoadData(int value) { Add("Progress " + value); ProgressValues.Add(value); }

    /// <summary>
    /// Leaves DialogText and DialogType as they were, which lets a test tell the two overloads
    /// apart.
    /// </summary>
    public void ShowDialogServerFailure() { Add("ShowDialog"); DialogShown = true; }

    public void ShowDialogServerFailure(string text, int type)
    {
        Add($"ShowDialog {type} {text}");
        DialogShown = true;
        DialogText = text;
        DialogType = type;
    }

    public bool Retry { get; private set; }

    public void ShowDialogRetry(string text)
    {
        ShowDialogServerFailure(text, TypeButtonLoginPanel.FAILURE);
        Retry = true;
    }

    public void ShowLogin() { Add("ShowLogin"); LoginShown = true; }

    public void HideLogin() { Add("HideLogin"); LoginShown = false; }

    /// <summary>
    /// Gives the frame of the earliest exact match and throws if the call was never made.
    /// </summary>
    public int FrameOf(string call) => Calls.First(c => c.Call == call).Frame;

    private void Add(string call) => Calls.Add((_frame(), call));
}
