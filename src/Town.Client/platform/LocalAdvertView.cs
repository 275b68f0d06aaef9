using System.Globalization;
using Town.Engine;

namespace Town.Client.Platform;

/// <summary>
/// The full-screen advert on show: a countdown of the seconds left and a close cross. At the end of its
/// time it closes itself as watched; the cross (or Esc) closes it earlier, not watched.
/// </summary>
public class LocalAdvertView : Behaviour
{
    public const string CountdownFormat = "Nhận thưởng sau {0} giây";

    public Text? countdown;
    public Button? closeButton;

    private double _left;
    private Action<bool>? _finished;

    public double SecondsLeft => _left;

    public void Play(double seconds, Action<bool> finished)
    {
        _left = seconds;
        _finished = finished;
        ShowLeft();
    }

    protected override void Awake() => closeButton?.OnClick.AddListener(() => Finish(false));

    protected override void Update()
    {
        if (_finished is null) return;
        _left -= Time.DeltaTime;
        if (_left <= 0) Finish(true);
        else ShowLeft();
    }

    private void ShowLeft()
    {
        if (countdown is not null)
            countdown.Value = string.Format(CultureInfo.InvariantCulture, CountdownFormat, (int)Math.Ceiling(Math.Max(_left, 0)));
    }

    private void Finish(bool watched)
    {
        if (_finished is not { } finished) return;
        _finished = null;
        Game.Destroy(GameObject);
        finished(watched);
    }
}
