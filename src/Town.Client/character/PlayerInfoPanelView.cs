using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The widgets of the player info panel: shows what <see cref="HandleUserInfo"/> holds, fills it from the
/// store once before the panel's first frame, and redraws on every change the gold and level reports make.
/// </summary>
public sealed class PlayerInfoPanelView : Behaviour
{
    public Text? nameUser;
    public Text? IdUser;
    public Text? levelUser;
    public Text? goldMoney;
    public Text? redMoney;

    /// <summary>The experience bar, 0 to 100.</summary>
    public Slider? Experience;

    public Image? Avatar;
    public Sprite? AvatarMale;
    public Sprite? AvatarFemale;

    private HandleUserInfo? _info;
    private bool _ownsInfo;

    protected override void Awake()
    {
        _info = HandleUserInfo.Instance;
        if (_info is null)
        {
            _info = new HandleUserInfo(Game);
            _ownsInfo = true;
        }
        if (Experience != null)
        {
            Experience.MinValue = 0;
            Experience.MaxValue = 100;
            Experience.Interactable = false;
        }
        _info.Changed += Show;
    }

    protected override void Start()
    {
        _info?.InitUIUserInfo();
        Show();
    }

    protected override void OnDestroy()
    {
        if (_info is null) return;
        _info.Changed -= Show;
        // The panel's state lives with the panel.
        if (_ownsInfo) Game.Instances.Unregister(_info);
    }

    private void Show()
    {
        var info = _info;
        if (info is null) return;
        if (nameUser != null) nameUser.Value = info.nameUser;
        if (IdUser != null) IdUser.Value = info.IdUser;
        if (levelUser != null) levelUser.Value = info.levelUser;
        if (goldMoney != null) goldMoney.Value = info.goldMoney;
        if (redMoney != null) redMoney.Value = info.redMoney;
        Experience?.SetValueWithoutNotify(info.Experience);
        if (Avatar != null && DataCenter.Instance.UserInfo is { } user)
            Avatar.Sprite = (user.Sex ? AvatarFemale : AvatarMale) ?? Avatar.Sprite;
    }
}
