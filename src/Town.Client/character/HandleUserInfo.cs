using System.Text;
using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The player info panel: name, id, level, experience bar, gold and the second currency, filled from the
/// store and then following the server's gold and level reports. A rise in level is celebrated here, and
/// level 15 unlocks the rankings button. Main thread.
/// </summary>
public sealed partial class HandleUserInfo
{
    private readonly Game _game;

    public HandleUserInfo(Game game)
    {
        _game = game;
        game.Instances.Register(this);
    }

    public static HandleUserInfo? Instance => Game.CurrentOrNull?.Instances.Get<HandleUserInfo>();

    /// <summary>The experience bar's value, 0 to 100.</summary>
    public float Experience { get; private set; }

    public string nameUser { get; private set; } = "";

    public string levelUser { get; private set; } = "";

    public string goldMoney { get; private set; } = "";

    public string redMoney { get; private set; } = "";

    public string IdUser { get; private set; } = "";

    /// <summary>Raised after any text or the bar changed, for the widgets that show them.</summary>
    public event Action? Changed;

    public void InitUIUserInfo()
    {
        var user = DataCenter.Instance.UserInfo;
        if (user is null) return;
        Experience = PlayerPanelFormat.Bar(user.Experience, user.NextExperience);
        nameUser = Utils.ConvertHexToString(user.NickName, Encoding.Unicode);
        levelUser = PlayerPanelFormat.Plain(user.Level);
        goldMoney = PlayerPanelFormat.Gold(user.Gold);
        redMoney = PlayerPanelFormat.Plain(user.RedDolla);
        IdUser = user.UID ?? "";
        Changed?.Invoke();
    }

    /// <summary>Shows the name the player gave a new character, as typed.</summary>
    public void SetNameUser(string name)
    {
        nameUser = name;
        Changed?.Invoke();
    }

    /// <summary>The stored sex changed (naming): the panel's picture follows at once.</summary>
    public void SexChanged() => Changed?.Invoke();

    public void UpdateLevel(LevelUser report)
    {
        Experience = PlayerPanelFormat.Bar(report.exp, report.nextExp);
        levelUser = PlayerPanelFormat.Plain(report.level);
        Changed?.Invoke();
        if (report.level <= 0) return;
        var user = DataCenter.Instance.UserInfo;
        if (user is not null && user.Level < report.level)
        {
            _game.Instances.Get<ILevelUpSound>()?.PlayLevelUp();
            _game.Instances.Get<ILevelUpEffect>()?.PlayAnimationWhenLevelUp();
        }
        if (user is not null) user.Level = report.level;
        if (report.level > 14) _game.Instances.Get<IRankedButton>()?.SetAcctiveBtnRanked();
    }

    public void UpdateGold(string? gold)
    {
        if (!PlayerPanelFormat.TryParseGold(gold, out var value)) return;
        goldMoney = PlayerPanelFormat.Gold(value);
        var user = DataCenter.Instance.UserInfo;
        if (user is not null) user.Gold = value;
        Changed?.Invoke();
    }
}
