using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// Hides a figure's speech bubble after a while. Whoever makes the figure speak starts the count with its own
/// time and shows the bubble; a new line restarts the count. Game time drives it.
/// </summary>
public class CountDownHideChat : Behaviour
{
    public const string ChatTextName = "ChatText";

    /// <summary>What the time left goes back to once the bubble is hidden.</summary>
    public const float RestSeconds = 5f;

    public float timeRemaining = RestSeconds;
    public bool isCount;

    /// <summary>The bubble to hide, set in the figure's template.</summary>
    public GameObject? CanvasChat;

    /// <summary>Counts <paramref name="seconds"/> down from now, then hides the bubble.</summary>
    public void StartCount(float seconds)
    {
        timeRemaining = seconds;
        isCount = true;
    }

    /// <summary>
    /// Shows the bubble with <paramref name="line"/> in the figure's first "ChatText" (hidden ones included)
    /// and hides it after <paramref name="seconds"/>.
    /// </summary>
    public void ShowChat(string line, float seconds)
    {
        StartCount(seconds);
        CanvasChat?.SetActive(true);
        if (FirstChatText(GameObject) is { } text) text.Value = line;
    }

    /// <summary>The first text named "ChatText" below <paramref name="root"/>, hidden ones included.</summary>
    public static Text? FirstChatText(GameObject root) => ChatTexts(root).FirstOrDefault();

    /// <summary>Every text named "ChatText" below <paramref name="root"/>, hidden ones included, depth first.</summary>
    public static IEnumerable<Text> ChatTexts(GameObject root) =>
        root.GetComponentsInChildren<Text>(includeInactive: true).Where(t => t.GameObject.Name == ChatTextName);

    protected override void Update()
    {
        if (isCount && timeRemaining > 0) timeRemaining -= Time.DeltaTime;
        if (timeRemaining > 0 || !isCount || CanvasChat is null) return;
        timeRemaining = RestSeconds;
        isCount = false;
        if (CanvasChat.ActiveSelf) CanvasChat.SetActive(false);
    }
}
