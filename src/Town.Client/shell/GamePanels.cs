using System.Globalization;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// The one error panel of the game: a modal box with one of three fixed messages. What closing it does next
/// depends on the status its caller set before showing it.
/// </summary>
public class GamePanels : Behaviour
{
    public const int StatusNone = 0;
    public const int StatusGoodsLevel = 3;
    public const int StatusQuit = 4;

    public GameObject? PanelError;
    public Button? BtnClosePanelError;
    public int StatusButtonPanelError;

    /// <summary>Runs when a panel with status 3 closes: the market hall lets goods and its close button respond again.</summary>
    public event Action? GoodsLevelPanelClosed;

    public static GamePanels? Instance => Game.CurrentOrNull?.Instances.Get<GamePanels>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy() => Game.Instances.Unregister(this);

    protected override void Start() => BtnClosePanelError?.OnClick.AddListener(OnClickBtnClose);

    public void ShowNotEnoughLelvel(int level) =>
        Show(string.Format(CultureInfo.InvariantCulture, "Không đủ cấp độ để mua, cấp độ cần là: {0}", level));

    public void ShowErrorCafe() => Show("Không thể vào phòng hoặc phòng đủ người");

    public void ShowDisconnectServer() => Show("không thể kết nối server, hãy thoát ra login lại.");

    public void OnClickBtnClose()
    {
        HandleAllButtonGame.SetCanvasOff(PanelError);
        switch (StatusButtonPanelError)
        {
            case StatusGoodsLevel:
                StatusButtonPanelError = StatusNone;
                GoodsLevelPanelClosed?.Invoke();
                break;
            case StatusQuit:
                StatusButtonPanelError = StatusNone;
                Game.Services.App.Quit();
                break;
        }
    }

    private void Show(string message)
    {
        if (PanelError is null) return;
        // A modal box: nothing behind it takes a tap while it shows.
        HandleAllButtonGame.SetCanvasOn(PanelError);
        foreach (var t in HandleAllButtonGame.SelfAndDescendants(PanelError.Transform))
            if (t.GameObject.Name == "TitleError" && t.GameObject.GetComponent<Text>() is { } text) text.Value = message;
    }
}
