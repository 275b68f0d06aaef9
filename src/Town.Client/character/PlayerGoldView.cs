using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The player's gold inside a panel that covers the player panel (a shop, the vehicle market, the garage):
/// the same figure as the panel's, following every gold report while it is open.
/// </summary>
public sealed class PlayerGoldView : Behaviour
{
    public Text? goldMoney;

    private HandleUserInfo? _info;

    protected override void OnEnable()
    {
        _info = HandleUserInfo.Instance;
        if (_info is not null) _info.Changed += Show;
        Show();
    }

    protected override void OnDisable()
    {
        if (_info is not null) _info.Changed -= Show;
        _info = null;
    }

    private void Show()
    {
        if (goldMoney is null) return;
        if (_info is { goldMoney.Length: > 0 } info) goldMoney.Value = info.goldMoney;
        else if (Core.DataCenter.Instance.UserInfo is { } user) goldMoney.Value = PlayerPanelFormat.Gold(user.Gold);
    }
}
