/*
 * Fills one upgrade page from a quarter's level record and the table of level steps, and sends the
 * request when the button is pressed. UpdateComponent has to run first, because it stores the
 * callback that a press needs and writes the quarter's key into the name of the button's object.
 * The click handler reads the key back from that name and looks up the current level in the store,
 * so the page itself keeps no quarter record.
 */
using System.Globalization;
using Town.Client.Buildings;
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Town;

/// <summary>One page of the quarter upgrade chooser: a quarter's next level, what it asks for, and its button.</summary>
public class ItemUpgradeQuarter : Behaviour
{
    public Text? title;
    public Text? levelNeeed;
    public Text? goldNeeed;
    public Button? btnUpgrade;
    public Image? background;
    public int Maxlevel = 4;

    /// <summary>
    /// The pictures begin at level 2 because a page shows the level after the current one: a
    /// quarter at level 1 offers level 2.
    /// </summary>
    private static readonly string[] s_backgrounds = ["Quarters/BgQuarterLv2", "Quarters/BgQuarterLv3", "Quarters/BgQuarterLv4"];
    public Action<int>? callback;

    protected override void Awake() => btnUpgrade?.OnClick.AddListener(OnclickBtnUpgrade);

    public void UpdateComponent(QuarterLevel quarter, Action<int> onSent)
    {
        ArgumentNullException.ThrowIfNull(quarter);
        var key = quarter.KP ?? "";
        if (quarter.Level == Maxlevel)
        {
            Set(title, string.Format(CultureInfo.InvariantCulture, "Khu phố {0} đã nâng cấp cao nhất!!!", key));
            Set(goldNeeed, UpgradeOffer.Gold(0));
            Set(levelNeeed, UpgradeOffer.Level(0));
            if (btnUpgrade is not null) btnUpgrade.Interactable = false;
            RenderImageQuarterBg(Maxlevel);
            return;
        }
        // Without a next step the texts and picture stay as they were and only the button goes
        // off.
        if (UpgradeCountdown.NextStep(DataCenter.Instance.QuarterBaseLevels, quarter.Level) is not { } step)
        {
            if (btnUpgrade is not null) btnUpgrade.Interactable = false;
            return;
        }
        Set(title, string.Format(CultureInfo.InvariantCulture, "Bạn có muốn nâng cấp {0} lên cấp {1} hay không ?", key, step.Level));
        Set(goldNeeed, UpgradeOffer.Gold(step.Price));
        Set(levelNeeed, UpgradeOffer.Level(step.Levelu));
        if (btnUpgrade is not null) btnUpgrade.GameObject.Name = key;
        RenderImageQuarterBg(step.Level);
        callback = onSent;
    }

    public void RenderImageQuarterBg(int level)
    {
        if (background is null || UpgradeOffer.Background(s_backgrounds, level) is not { } path) return;
        if (Game.Resources.LoadSprite(path) is { } sprite) background.Sprite = sprite;
    }

    /// <summary>Asks for the upgrade of the page's quarter at its current level; the server decides the rest.</summary>
    public void OnclickBtnUpgrade()
    {
        // A page that has received no callback ignores the press, so nothing is sent before an
        // offer is filled in.
        if (btnUpgrade is null || callback is null) return;
        SendUpdateQuarterWithKp(btnUpgrade.GameObject.Name);
        callback(1);
    }

    public static void SendUpdateQuarterWithKp(string kp)
    {
        // A quarter without a level record counts as level 1, the same reading UpQuarter uses when
        // it draws the scenery.
        var level = DataCenter.Instance.GameLevelInfor?.Quarters?.FirstOrDefault(q => q?.KP == kp)?.Level ?? 1;
        HandleSendDataWS.SendDataToupdateQuarter(kp, level);
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
