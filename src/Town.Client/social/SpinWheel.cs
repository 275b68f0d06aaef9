using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Social;

/// <summary>
/// The lucky wheel: turns the wheel for 15 seconds onto the prize the server drew, then tells the player
/// and asks for the new gold (and level). It lives on an object that stays active, so a spin whose panel
/// is closed still ends and gives the spin button back.
/// </summary>
public class SpinWheel : Behaviour
{
    /// <summary>One segment: its prize number and its weight (the server draws; the weights here are for show).</summary>
    public sealed class WeightedValue
    {
        public int Value;
        public int Weight;
    }

    public const string GoldToast = "bạn đã được {0} tiền";
    public const string ExperienceToast = "bạn đã được {0} kinh nghiệm";
    public const string NothingToast = "chúc bạn may mắn lần sau";

    /// <summary>The disc that turns (its z rotation; positive is counter-clockwise).</summary>
    public GameObject? wheel;

    /// <summary>The wheel panel.</summary>
    public GameObject? panel;

    public Button? btnClose;

    public List<WeightedValue> PricesWithWeights = WheelPrize.Table
        .Select(p => new WeightedValue { Value = p.Prize, Weight = p.Prize == 6 ? 1 : 9 }).ToList();

    public float SpinDuration = 5f;
    public float anglePerItem;

    [NotCopied] private ILogger? _log;

    public static SpinWheel? Instance => Game.CurrentOrNull?.Instances.Get<SpinWheel>();

    /// <summary>True from a spin's start until its end.</summary>
    public bool IsSpinning { get; private set; }

    private ILogger Log => _log ??= ApiLog.For<SpinWheel>(Game);

    protected override void Awake()
    {
        Game.Instances.Register(this);
        anglePerItem = 360f / PricesWithWeights.Count;
    }

    protected override void Start() => btnClose?.OnClick.AddListener(Close);

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<SpinWheel>() == this) Game.Instances.Unregister(this);
    }

    /// <summary>The wheel's angle now, in degrees.</summary>
    public float Angle
    {
        get => wheel?.Transform.LocalEulerAngles.Z ?? 0;
        set
        {
            if (wheel is not null) wheel.Transform.LocalEulerAngles = new Vector3(0, 0, value);
        }
    }

    /// <summary>Where a spin onto <paramref name="prize"/> ends: three turns clockwise plus its segment.</summary>
    public float EndAngle(int prize) => -(PricesWithWeights.FindIndex(w => w.Value == prize) * anglePerItem + 1080f);

    /// <summary>The strong ease of a spin: a smooth step applied twice.</summary>
    public static float Ease(float x)
    {
        static float S(float v) => v * v * (3 - 2 * v);
        return S(S(Math.Clamp(x, 0, 1)));
    }

    /// <summary>The server's prize <paramref name="prize"/> arrived: spin onto it from where the wheel rests.</summary>
    public void StartSpin(int prize)
    {
        var start = Angle % 360f;
        if (start < 0) start += 360f;
        StartCoroutine(SpinTheWheel(start, EndAngle(prize), SpinDuration * 3, prize));
    }

    public IEnumerator SpinTheWheel(float from, float to, float seconds, int prize)
    {
        IsSpinning = true;
        var t = 0f;
        while (t < seconds)
        {
            Angle = from + (to - from) * Ease(t / seconds);
            t += Game.Time.DeltaTime;
            yield return null;
        }
        Angle = to;
        Log.LogInformation("Prize: {Prize}", prize);
        switch (WheelPrize.Of(prize))
        {
            case { Kind: "gold" } gold: ShowGetGold(gold.Shown); break;
            case { Kind: "experience" } experience:
                ShowGetExp(experience.Shown);
                HandleSendDataWS.SendUpdateLevel();
                break;
            case { Kind: "nothing" }: Toast.Show(NothingToast, 2, ToastColor.Blue); break;
        }
        IsSpinning = false;
        HandleAllButtonGame.Instance?.EnableBtnPlaySpinGame();
        HandleSendDataWS.SendUpdateYellowGold();
    }

    public void ShowGetGold(string amount) => Toast.Show(string.Format(CultureInfo.InvariantCulture, GoldToast, amount), 2, ToastColor.Blue);

    public void ShowGetExp(string amount) => Toast.Show(string.Format(CultureInfo.InvariantCulture, ExperienceToast, amount), 2, ToastColor.Blue);

    /// <summary>The panel's close control: the spin, if one turns, goes on to its end.</summary>
    public void Close() => HandleAllButtonGame.SetCanvasOff(panel);
}
