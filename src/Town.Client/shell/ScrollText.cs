/*
 * Runs one notice at a time: StartAni raises isSCroll, fills and shows the strip and starts a
 * tween, whose completion calls OnCompleteMove to hide the strip and lower the flag. Each accepted
 * start must reach OnCompleteMove, or later notices are dropped.
 */
using Microsoft.Extensions.Logging;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// A one-line notice strip whose text runs from right to left over 12 seconds; a notice that arrives while
/// one is running is dropped.
/// </summary>
public class ScrollText : Behaviour
{
    public const float ScrollSeconds = 12f;

    public RectTransform? rectTransformMesh;
    public GameObject? textObj;
    public Text? text;
    public GameObject? strip;
    public bool isSCroll;

    [NotCopied] private ILogger? _log;

    private ILogger Log => _log ??= ApiLog.For<ScrollText>(Game);

    public void StartAni(string value)
    {
        if (isSCroll) return;
        isSCroll = true;
        Log.LogDebug("text{Text}", value);
        if (text is not null) text.Value = value;
        (strip ?? GameObject).SetActive(true);
        var mover = textObj ?? rectTransformMesh?.GameObject;
        var width = rectTransformMesh?.Rect.Width ?? 0;
        // With nothing to move no tween would ever complete, so the run ends here at once.
        if (mover is null)
        {
            OnCompleteMove();
            return;
        }
        // A 300-wide text gets the target x -600.
        Game.Tweens.MoveLocalX(mover, -2 * width, ScrollSeconds).SetOnComplete(OnCompleteMove);
    }

    public void OnCompleteMove()
    {
        isSCroll = false;
        (strip ?? GameObject).SetActive(false);
        if (rectTransformMesh is null) return;
        // Zero horizontal offsets put both side edges back on their anchors; Y is kept.
        rectTransformMesh.OffsetMin = rectTransformMesh.OffsetMin with { X = 0 };
        rectTransformMesh.OffsetMax = rectTransformMesh.OffsetMax with { X = 0 };
    }
}
