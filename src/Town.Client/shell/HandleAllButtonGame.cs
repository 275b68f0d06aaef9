using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Town;
using Town.Client.Vehicles;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// The controller of the main game screen: moves the view and the player between the places of the town,
/// owns the button bars, the plot-opening panel, the loading overlay and the panel-open flag that every
/// world tap respects. Other screens call its small show and hide operations.
/// </summary>
public class HandleAllButtonGame : Behaviour, IConnectionScreen, IRankedButton
{
    public const string SpriteQuarterButton = "Button/khupho";
    public const string SpriteQuarterButtonSelected = "Button/khuphoable";
    public const string LoadingTemplate = "PanelUI/Loading";
    public const string TownEntryName = "panelTownAnimation";

    public Button? BtnMarket;
    public Button? BtnFeature;
    public Button? BtnGoHomeMarket;
    public Button? BtnStartShowHideMoney;
    public Button? btnShowChatGlobal;
    public Button? HomeBtn;
    public Button? BtnClickOpenPlan;
    public Button? BtnSupperMarket;
    public Button? btnRanked;

    public GameObject? PanelKhuPhobtn;
    public GameObject? PanelMenu;
    public GameObject? PanelSetting;
    public GameObject? PanelCafe;
    public GameObject? panelControlCasino;
    public GameObject? PanelUIBar;
    public GameObject? PanelMoney;
    public GameObject? panelBtnKp;
    public GameObject? panelOpen;
    public GameObject? ChooseRoomCafe;
    public GameObject? InventoryOb;

    public Text? txtOpenLevel;
    public Text? txtOpenPosition;
    public Text? txtOpenPrice;
    public Text? txtOpenLvGame;

    public bool isOpenPanelOpenPlan = true;
    public bool isNavigateToOtherKp = true;
    public bool isEnableClickBtnKhuPho = true;
    public int PositionOnClick;
    public GameObject? loadingUI;
    public Button[] groupBtnKp = [];
    public Button[] btnCloseOpen = [];

    private readonly HashSet<Button> _boundQuarterButtons = new();

    [NotCopied] private ILogger? _log;

    private ILogger Log => _log ??= ApiLog.For<HandleAllButtonGame>(Game);

    public static HandleAllButtonGame? Instance => Game.CurrentOrNull?.Instances.Get<HandleAllButtonGame>();

    /// <summary>A modal panel covers the scene, so world taps are ignored; worked out from the game's panel stack.</summary>
    public static bool IsCanvasOn => Game.CurrentOrNull?.Panels.IsAnyOpen ?? false;

    /// <summary>Shows <paramref name="panel"/> as a modal panel on top of the others.</summary>
    public static void SetCanvasOn(GameObject? panel) => Game.Current.Panels.Show(panel);

    /// <summary>Hides a modal panel; the ones beneath it stay as they were.</summary>
    public static void SetCanvasOff(GameObject? panel) => Game.Current.Panels.Hide(panel);

    protected override void Awake()
    {
        if (Game.Instances.Register(this) != this) return;
        Game.Instances.Register<IConnectionScreen>(this);
        Game.Instances.Register<IRankedButton>(this);
        DataCenter.Instance.ShowButtonQuarterPanelWhenPlanOpen = ShowButtonQuarterPanelWhenPlanOpen;
        Game.Taps.Route(TownEntryName, _ => OnTownEntryTap(), this);
        foreach (var stall in Stall.Table)
            Game.Taps.Route(stall.Barrier, tap => { if (isOpenPanelOpenPlan) BarrierTap(tap.Collider); }, this);
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<HandleAllButtonGame>() != this) return;
        Game.Instances.Unregister(this);
        Game.Instances.Unregister<IConnectionScreen>(this);
        Game.Instances.Unregister<IRankedButton>(this);
        var store = Game.Instances.Get<DataCenter>();
        if (store is not null && store.ShowButtonQuarterPanelWhenPlanOpen == ShowButtonQuarterPanelWhenPlanOpen)
            store.ShowButtonQuarterPanelWhenPlanOpen = null;
    }

    protected override void Start()
    {
        Bind(BtnMarket, OnClicBtnMarket);
        Bind(BtnFeature, OnClickBtnFeature);
        Bind(HomeBtn, OnClickHomeButton);
        Bind(BtnStartShowHideMoney, ShowHideMoney);
        Bind(BtnGoHomeMarket, OnClickGoHome);
        Bind(BtnClickOpenPlan, HandleClickOpenQuarter);
        Bind(BtnSupperMarket, GoToSupperMarket);

        groupBtnKp = panelBtnKp?.GetComponentsInChildren<Button>(includeInactive: true) ?? [];
        ShowButtonQuarterPanelWhenPlanOpen();

        btnCloseOpen = panelOpen?.GetComponentsInChildren<Button>(includeInactive: true) ?? [];
        if (btnCloseOpen.Length > 0) Bind(btnCloseOpen[0], OnClickBtnClosePanelOpen);

        if ((DataCenter.Instance.UserInfo?.Level ?? 0) > 14) SetAcctiveBtnRanked();
    }

    private void OnTownEntryTap()
    {
        if (!IsShown(ChooseRoomCafe) && !IsShown(InventoryOb)) EnterTown();
    }

    // ----- places

    private void EnterTown()
    {
        MoveCamera(Vector2.Zero);
        if (InitCharacters.Instance is { } characters) characters.IsMoveToQuarters = true;
        Place.CurQuarterTown = Utils.KP1;
        MotoRunOnQuarters.Instance?.InitMoto();
        QuarterTown.Instance?.FindGoodsAndShowinList();
        if (InitCharacters.Instance is { } view) view.IsTeleport = true;
        ShowPanelKhuPhoBtn();
        if (QuarterButtonCount() >= 1) SetImage(groupBtnKp[1], SpriteQuarterButtonSelected);
    }

    public void OnClickBtnKp(Button pressed)
    {
        if (!isEnableClickBtnKhuPho) return;
        QuarterTown.Instance?.DestroyGoodsCollider();
        Place.CurQuarterTown = pressed.Name;
        if (QuarterTown.Instance is { } town)
        {
            town.number = new int[Quarter.StallCount];
            town.numberCollider = new int[Quarter.StallCount];
        }
        if (Quarter.Of(pressed.Name) is not { } quarter) return;
        SubClickBtnQuarters(quarter.Index, pressed);
    }

    public void SubClickBtnQuarters(int index) =>
        SubClickBtnQuarters(index, index + 1 < groupBtnKp.Length ? groupBtnKp[index + 1] : null);

    private void SubClickBtnQuarters(int index, Button? pressed)
    {
        if (!isNavigateToOtherKp) return;
        if (Quarter.At(index) is not { } quarter) return;
        var origin = quarter.Origin;
        MoveCamera(origin);
        if (Game.Values.Get<MotoRide>().Moto is { IsDestroyed: false } moto)
            moto.Transform.Position = new Vector3(origin + TownPlaces.QuarterMoto, TownPlaces.MotoDepth);
        MoveCharacter(origin + TownPlaces.QuarterCharacter);
        SetQuarterImages(SpriteQuarterButton);
        if (pressed is not null) SetImage(pressed, SpriteQuarterButtonSelected);
    }

    public void OnClickHomeButton()
    {
        if (IsRidingIn) return;
        MoveCamera(TownPlaces.HomeCamera);
        MoveCharacter(TownPlaces.HomeCharacter);
        Place.CurQuarterTown = Utils.Home;
        QuarterTown.Instance?.DestroyMoto();
        HidePanelKhuPhoBtn();
        SetQuarterImages(SpriteQuarterButton);
    }

    public void OnClicBtnMarket()
    {
        if (IsRidingIn) return;
        GoToMarket();
        SetQuarterImages(SpriteQuarterButton);
    }

    public void GoToMarket()
    {
        QuarterTown.Instance?.SetDMMarketActive();
        MoveCamera(TownPlaces.MarketCamera);
        Place.CurQuarterTown = Utils.Market;
        ShowBtnMarket();
        HidePanelKhuPhoBtn();
        HidePanelMenu();
        MoveCharacter(TownPlaces.MarketCharacter);
    }

    public void GoToSupperMarket()
    {
        QuarterTown.Instance?.SetSupperMarketActive();
        MoveCamera(TownPlaces.SMarketCamera);
        Place.CurQuarterTown = Utils.SMarket;
        HidePanelKhuPhoBtn();
        HidePanelMenu();
        ShowBtnMarket();
        MoveCharacter(TownPlaces.SMarketCharacter);
    }

    public void OnClickGoHome()
    {
        MoveCamera(TownPlaces.HomeCamera);
        MoveCharacter(TownPlaces.HomeCharacter);
        Place.CurQuarterTown = Utils.Home;
        QuarterTown.Instance?.DestroyMoto();
        HideBtnMarket();
        ShowPanelMenu();
        QuarterTown.Instance?.SetDMMarketInactive();
        QuarterTown.Instance?.SetSupperMarketInactive();
    }

    // ----- the plot-opening panel

    private void BarrierTap(Collider2D collider)
    {
        var quarter = Quarter.Of(Place.CurQuarterTown);
        if (quarter?.BarrierParent is null) return;
        var parent = Game.FindIncludingInactive(quarter.BarrierParent);
        if (parent is null) return;
        foreach (var t in SelfAndDescendants(parent.Transform))
            if (t.GameObject.Name == collider.Name) OpenMoreQuarter(quarter.Key, t.GameObject.Name);
    }

    public void OpenMoreQuarter(string quarter, string? barrierName)
    {
        SetCanvasOn(panelOpen);
        if (BtnClickOpenPlan is not null) BtnClickOpenPlan.Interactable = true;
        isOpenPanelOpenPlan = false;

        if (barrierName is null) return;
        var k = Stall.PositionOfBarrier(barrierName);
        if (k < 1) return;
        PositionOnClick = k;
        SetText(txtOpenLevel, Quarter.Of(quarter)?.Number.ToString(CultureInfo.InvariantCulture) ?? "");
        SetText(txtOpenPosition, k.ToString(CultureInfo.InvariantCulture));

        var barrier = FindBaseBarrier(k);
        if (barrier is null) return;
        SetText(txtOpenPrice, barrier.Price.ToString(CultureInfo.InvariantCulture));
        SetText(txtOpenLvGame, barrier.Level.ToString(CultureInfo.InvariantCulture));
    }

    public void HandleClickOpenQuarter()
    {
        if (BtnClickOpenPlan is not null) BtnClickOpenPlan.Interactable = false;
        var barrier = FindBaseBarrier(PositionOnClick);
        if (barrier is not null && (DataCenter.Instance.UserInfo?.Level ?? 0) >= barrier.Level)
            HandleSendDataWS.SendOpenQuarterTown(PositionOnClick);
        else
            Toast.Show("Không đủ cấp để nâng cấp!", 2, ToastColor.Magenta);
    }

    public void OnClickBtnClosePanelOpen()
    {
        SetCanvasOff(panelOpen);
        isOpenPanelOpenPlan = true;
    }

    private Core.Barrier? FindBaseBarrier(int position)
    {
        var place = Place.CurQuarterTown;
        var town = DataCenter.Instance.BaseBarriers?.FirstOrDefault(t => t is not null && t.Quarter == place);
        return town?.Barriers?.FirstOrDefault(b => b is not null && b.Position == position);
    }

    // ----- bars and buttons

    public void SetAcctiveBtnRanked() => btnRanked?.GameObject.SetActive(true);

    /// <summary>Shows the buttons of every reachable quarter, each bound once to the quarter switch.</summary>
    public void ShowButtonQuarterPanelWhenPlanOpen()
    {
        var n = QuarterButtonCount();
        for (var i = 1; i <= n; i++)
        {
            var button = groupBtnKp[i];
            button.GameObject.SetActive(true);
            if (_boundQuarterButtons.Add(button)) button.OnClick.AddListener(() => OnClickBtnKp(button));
        }
    }

    public void ShowPanelKhuPhoBtn() => PanelKhuPhobtn?.SetActive(true);

    public void HidePanelKhuPhoBtn() => PanelKhuPhobtn?.SetActive(false);

    public void ShowPanelMenu()
    {
        PanelMenu?.SetActive(true);
        btnShowChatGlobal?.GameObject.SetActive(true);
    }

    public void HidePanelMenu()
    {
        PanelMenu?.SetActive(false);
        btnShowChatGlobal?.GameObject.SetActive(false);
    }

    public void ShowPanelSetting() => PanelSetting?.SetActive(true);

    public void HidePanelSetting() => PanelSetting?.SetActive(false);

    public void ShowPanelCafe()
    {
        PanelCafe?.SetActive(true);
        panelControlCasino?.SetActive(true);
    }

    public void HidePanelCafe()
    {
        PanelCafe?.SetActive(false);
        panelControlCasino?.SetActive(false);
    }

    public void ShowBtnMarket() => BtnGoHomeMarket?.GameObject.SetActive(true);

    public void HideBtnMarket() => BtnGoHomeMarket?.GameObject.SetActive(false);

    public void ShowPanelUIBar() => PanelUIBar?.SetActive(true);

    public void HidePanelUIBar() => PanelUIBar?.SetActive(false);

    public void HideChooseCafe()
    {
        if (IsShown(ChooseRoomCafe)) ChooseRoomCafe!.SetActive(false);
    }

    public void ShowHideMoney() => PanelMoney?.SetActive(!PanelMoney.ActiveSelf);

    public void OnClickBtnFeature() => Toast.Show("Sắp Có", 3, ToastColor.Blue);

    // ----- loading overlay and the lost connection

    public void ShowLoading()
    {
        if (loadingUI is { IsDestroyed: false }) return;
        var template = Game.Resources.LoadTemplate(LoadingTemplate);
        if (template is null)
        {
            Log.LogWarning("Loading overlay template {Template} missing", LoadingTemplate);
            return;
        }
        var canvas = Game.FindWithTag("Canvas");
        loadingUI = Game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        if (canvas is not null) loadingUI.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        SetCanvasOn(loadingUI);
    }

    public void HideLoading()
    {
        if (loadingUI is null || loadingUI.IsDestroyed)
        {
            loadingUI = null;
            Log.LogDebug("null loading");
            return;
        }
        Log.LogDebug("destroy loading{Name}", loadingUI.Name);
        // Destroyed, it leaves the panel stack at once.
        Game.Destroy(loadingUI);
        loadingUI = null;
    }

    public void DisconnectServer()
    {
        HideLoading();
        if (GamePanels.Instance is not { } panels) return;
        panels.StatusButtonPanelError = GamePanels.StatusQuit;
        panels.ShowDisconnectServer();
    }

    // ----- helpers

    private static bool IsRidingIn => InitCharacters.Instance?.IsMoveToQuarters ?? false;

    private static QuarterTownPlace Place => Game.Current.Values.Get<QuarterTownPlace>();

    /// <summary>How many quarter buttons the reachable quarters use (button 0 of the bar is not one).</summary>
    private int QuarterButtonCount()
    {
        var reachable = DataCenter.Instance.QuartersGameData.ListTown?.Count ?? 0;
        return Math.Min(reachable, groupBtnKp.Length - 1);
    }

    private void SetQuarterImages(string sprite)
    {
        var n = QuarterButtonCount();
        for (var i = 1; i <= n; i++) SetImage(groupBtnKp[i], sprite);
    }

    private void SetImage(Button button, string sprite)
    {
        var image = button.GetComponent<Image>();
        if (image is not null) image.Sprite = Game.Resources.LoadSprite(sprite);
    }

    private static void MoveCamera(Vector2 at)
    {
        if (Camera.Main is { } camera) camera.Transform.Position = new Vector3(at, TownPlaces.CameraDepth);
    }

    private static void MoveCharacter(Vector2 at)
    {
        if (InitCharacters.Instance?.character is { IsDestroyed: false } character)
            character.Transform.Position = new Vector3(at, character.Transform.Position.Z);
    }

    private static bool IsShown(GameObject? panel) => panel is { ActiveSelf: true, IsDestroyed: false };

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    private static void Bind(Button? button, Action action) => button?.OnClick.AddListener(action);

    internal static IEnumerable<Transform> SelfAndDescendants(Transform root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }
}
