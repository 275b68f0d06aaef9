using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Login;

/// <summary>
/// The login screen's panels: the login panel with its button, the progress panel with the slider
/// "ProgressLoadData", the failure dialog with "TextContent" and the button image "BtnOk", and the version
/// label. It creates the scene's <see cref="NetworkApi"/> and <see cref="LoginFacebook"/>; the program
/// registers the HTTPS client, the sign-in service and the endpoints in the game before loading the scene.
/// </summary>
public sealed class LoginAndRegister : Behaviour, ILoginScreen
{
    private const string SpriteRed = "Button/button_red";
    private const string SpriteBlue = "Button/button_blue";
    private const string VersionSuffix = "-Beta-Testing";
    private const string OkLabel = "OK";
    private const string RetryLabel = "Thử lại";

    public Button? btnLogin;
    public GameObject? LoginToMainGame;
    public GameObject? LoadingToMainGame;
    public GameObject? PanelFailure;
    public Button? FailureDialog;
    public Text? version;

    private LoadingProgressBar? _progress;
    private bool _retryOnClose;

    public static LoginAndRegister? Instance => Game.CurrentOrNull?.Instances.Get<LoginAndRegister>();

    /// <summary>The value last given to the progress slider, 0 to 100.</summary>
    public int ProgressValue => _progress?.Value ?? 0;

    protected override void Awake()
    {
        if (Game.Instances.Register(this) != this) return;
        Game.Instances.Register<ILoginScreen>(this);
        Game.Instances.Register<ILoadingScreen>(this);
        if (NetworkApi.Instance is null) _ = new NetworkApi(Game);
        if (LoginFacebook.Instance is null) _ = new LoginFacebook(Game);
        var slider = LoadingToMainGame?.Transform.FindDeep("ProgressLoadData")?.GameObject;
        if (slider != null) _progress = new LoadingProgressBar(slider);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        btnLogin?.OnClick.AddListener(OnClickLogin);
        FailureDialog?.OnClick.AddListener(HideDialogFailure);
        if (version != null) version.Value = ClientVersion.Of(Game) + VersionSuffix;
        NetworkApi.Instance?.Setup();
        if (Game.Values.Get<LoginNotice>().Take() is { } notice) ShowDialogServerFailure(notice, TypeButtonLoginPanel.FAILURE);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        btnLogin?.OnClick.RemoveListener(OnClickLogin);
        FailureDialog?.OnClick.RemoveListener(HideDialogFailure);
        NetworkApi.Instance?.Teardown();
        Game.Instances.Unregister<ILoginScreen>(this);
        Game.Instances.Unregister<ILoadingScreen>(this);
        Game.Instances.Unregister(this);
    }

    public void OnClickLogin()
    {
        LoginFacebook.Instance?.CallLoginFb();
        HideLogin();
    }

    public void HideLogin() => LoginToMainGame?.SetActive(false);

    public void ShowLogin() => LoginToMainGame?.SetActive(true);

    public void HideLoginShowProgressBar()
    {
        LoadingToMainGame?.SetActive(true);
        LoginToMainGame?.SetActive(false);
    }

    public void HideProgressBarShowLogin()
    {
        LoadingToMainGame?.SetActive(false);
        LoginToMainGame?.SetActive(true);
    }

    public void ChangValueProgressBarLoadData(int value) => _progress?.Set(value);

    public void ShowDialogServerFailure() => PanelFailure?.SetActive(true);

    public void ShowDialogServerFailure(string text, int type)
    {
        if (PanelFailure is null) return;
        SetDialogButton(OkLabel, retry: false);
        PanelFailure.SetActive(true);
        if (PanelFailure.Transform.FindDeep("TextContent")?.GameObject.GetComponent<Text>() is { } content)
            content.Value = text;
        var sprite = type switch
        {
            TypeButtonLoginPanel.SUCCESS => SpriteBlue,
            TypeButtonLoginPanel.FAILURE => SpriteRed,
            _ => null,
        };
        if (sprite != null && PanelFailure.Transform.FindDeep("BtnOk")?.GameObject.GetComponent<Image>() is { } button)
            button.Sprite = Game.Resources.LoadSprite(sprite) ?? button.Sprite;
    }

    public void ShowDialogRetry(string text)
    {
        ShowDialogServerFailure(text, TypeButtonLoginPanel.FAILURE);
        SetDialogButton(RetryLabel, retry: true);
    }

    /// <summary>
    /// Closes the failure dialog. Unless the loading is under way, the login panel comes back (a refusal
    /// left it hidden); a retry dialog signs in again.
    /// </summary>
    public void HideDialogFailure()
    {
        PanelFailure?.SetActive(false);
        var retry = _retryOnClose;
        SetDialogButton(OkLabel, retry: false);
        if (LoadingToMainGame is { ActiveSelf: true }) return;
        if (retry) OnClickLogin();
        else ShowLogin();
    }

    private void SetDialogButton(string label, bool retry)
    {
        _retryOnClose = retry;
        if (PanelFailure?.Transform.FindDeep("BtnOk")?.Find("Label")?.GameObject.GetComponent<Text>() is { } text)
            text.Value = label;
    }
}
