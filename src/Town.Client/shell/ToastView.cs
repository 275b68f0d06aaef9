using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// The banner that shows the current notice of <see cref="Toast"/>: its text on the background of its colour,
/// while its time lasts. It sits on an object that stays active and shows or hides its banner.
/// </summary>
public sealed class ToastView : Behaviour
{
    public GameObject? Banner;
    public Image? Background;
    public Text? Label;

    /// <summary>Where the six backgrounds are, one picture per colour name.</summary>
    public string BackgroundFolder = "UI/Toast";

    private readonly Sprite?[] _backgrounds = new Sprite?[Enum.GetValues<ToastColor>().Length];

    protected override void Awake()
    {
        foreach (var color in Enum.GetValues<ToastColor>())
            _backgrounds[(int)color] = Game.Resources.LoadSprite(BackgroundFolder + "/" + color);
        Banner?.SetActive(false);
    }

    // Late, so a notice queued or shown during this frame's updates is drawn in the same frame.
    protected override void LateUpdate()
    {
        var notice = Toast.Shown();
        if (notice is null)
        {
            if (Banner is { ActiveSelf: true }) Banner.SetActive(false);
            return;
        }
        if (Label != null && Label.Value != notice.Text) Label.Value = notice.Text ?? "";
        if (Background != null && (int)notice.Color is var i && i >= 0 && i < _backgrounds.Length && _backgrounds[i] is { } sprite)
            Background.Sprite = sprite;
        if (Banner is { ActiveSelf: false }) Banner.SetActive(true);
    }
}
