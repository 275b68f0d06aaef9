using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Login;

/// <summary>
/// The naming panel of a player who has no character yet: a name, a boy or a girl, and a confirm button.
/// It covers the town from the start of the game scene until the server accepts the name.
/// </summary>
public sealed class HandleFirstLogin : Behaviour
{
    public const string BoyToggleName = "boy";

    /// <summary>The panel.</summary>
    public GameObject? FirstLogin;

    public InputField? nameCharacter;

    /// <summary>Two toggles, exactly one on; the boy's is named "boy".</summary>
    public ToggleGroup? toggleGroupCharactor;

    public Button? btnSendDataFirst;

    // The name as typed, shown on the player panel once the server accepts it.
    [NotCopied] private string? _sentName;

    public static HandleFirstLogin? Instance => Game.CurrentOrNull?.Instances.Get<HandleFirstLogin>();

    /// <summary>The confirm step.</summary>
    public void OnclickBtnSendDataFirstLogin()
    {
        var name = nameCharacter?.Value ?? "";
        if (name.Length == 0)
        {
            Toast.Show("Đặt tên đi bạn êh!", 2, ToastColor.Magenta);
            return;
        }
        var chosen = toggleGroupCharactor?.Toggles.FirstOrDefault(t => t.IsOn);
        var boy = chosen?.Name == BoyToggleName;
        var characters = InitCharacters.Instance;
        if (boy) characters?.InitMaleCharacter();
        else characters?.InitFemaleCharacter();
        // The command hexes the name itself (UTF-16 little-endian).
        HandleSendDataWS.SendDataRegisterCharacter(name, !boy);
        if (Store?.UserInfo is { } user) user.Sex = !boy;
        HandleUserInfo.Instance?.SexChanged();
        _sentName = name;
    }

    /// <summary>The server accepted the name.</summary>
    public void CompleUpdateName()
    {
        if (_sentName is not null) HandleUserInfo.Instance?.SetNameUser(_sentName);
        // Destroyed, the panel leaves the panel stack and the town takes taps again.
        if (FirstLogin is not null) Game.Destroy(FirstLogin);
        FirstLogin = null;
    }

    /// <summary>The server refused the name; the panel stays for another try.</summary>
    public void ErrUpdateName() => Toast.Show("Có lỗi xảy ra!", 3, ToastColor.Blue);

    protected override void Awake()
    {
        if (Game.Instances.Get<HandleFirstLogin>() is null) Game.Instances.Register(this);
    }

    protected override void Start()
    {
        if (Store?.UserResponse?.Data?.isFirstCreateCharacter != true)
        {
            if (FirstLogin is not null) Game.Destroy(FirstLogin);
            FirstLogin = null;
            return;
        }
        HandleAllButtonGame.SetCanvasOn(FirstLogin);
        btnSendDataFirst?.OnClick.AddListener(OnclickBtnSendDataFirstLogin);
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<HandleFirstLogin>() == this) Game.Instances.Unregister(this);
    }

    private DataCenter? Store => Game.Instances.Get<DataCenter>();
}
