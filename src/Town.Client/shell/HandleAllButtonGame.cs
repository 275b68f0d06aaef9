/*
 * Turns button clicks and world taps on the main screen into changes of place: a camera move,
 * usually a character move, a new CurQuarterTown and a matching set of bars. Awake registers the
 * controller and its interfaces and routes the taps; Start binds the buttons and needs the scene
 * references set. The handlers for bars and the plot panel are built from those references on
 * first use and then kept. Modal panels opened here go on the game's panel stack, which IsCanvasOn
 * reads. Three public flags decide whether barrier taps and quarter switches are acted on.
 */
using System.Numerics;
using Town.Client.Cafe;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Town;
using Town.Client.Vehicles;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// The controller of the main game screen: moves the view and the player between the places of the town
/// and offers the other screens its small show and hide operations, each a call into the handler of one
/// bar or panel (<see cref="ScreenBar"/>, <see cref="QuarterBar"/>, <see cref="PlotPanel"/>,
/// <see cref="LoadingOverlay"/>). Whether a panel covers the scene is the game's panel stack.
/// </summary>
public class HandleAllButtonGame : Behaviour, IConnectionScreen, IRankedButton, ICafeServerIssue
{
    public const string CafeEntryName = "PanelCafeHome";

    public const string SpriteQuarterButton = QuarterBar.SpriteQuarterButton;
    public const string SpriteQuarterButtonSelected = QuarterBar.SpriteQuarterButtonSelected;
    public const string LoadingTemplate = LoadingOverlay.Template;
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
    public Button? playWheel;
    public Button? BtnBackpack;
    public Button? CloseInventory;
    public Button? BtnCafeGoHome;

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

    /// <summary>
    /// True means a barrier tap may open the plot panel, not that the panel is open.
    /// OpenMoreQuarter clears it and OnClickBtnClosePanelOpen sets it again; while it stays false,
    /// barrier taps are ignored.
    /// </summary>
    public bool isOpenPanelOpenPlan = true;
    /// <summary>
    /// Tested in SubClickBtnQuarters. While false, the camera, the moto, the character and the
    /// selected button all stay as they are.
    /// </summary>
    public bool isNavigateToOtherKp = true;
    /// <summary>
    /// Tested first in OnClickBtnKp, so while false a quarter button changes nothing. Calls that go
    /// straight to SubClickBtnQuarters do not look at it.
    /// </summary>
    public bool isEnableClickBtnKhuPho = true;

    private QuarterBar? _quarterBar;
    private PlotPanel? _plot;
    private ScreenBar? _menu, _setting, _cafe, _goHome, _topBar, _money;
    /// <summary>
    /// Built with the controller, unlike the bars, since it takes no scene reference.
    /// </summary>
    private readonly LoadingOverlay _loading = new();

    public static HandleAllButtonGame? Instance => Game.CurrentOrNull?.Instances.Get<HandleAllButtonGame>();

    /// <summary>A modal panel covers the scene, so world taps are ignored; worked out from the game's panel stack.</summary>
    public static bool IsCanvasOn => Game.CurrentOrNull?.Panels.IsAnyOpen ?? false;

    /// <summary>Shows <paramref name="panel"/> as a modal panel on top of the others.</summary>
    public static void SetCanvasOn(GameObject? panel) => Game.Current.Panels.Show(panel);

    /// <summary>Hides a modal panel; the ones beneath it stay as they were.</summary>
    public static void SetCanvasOff(GameObject? panel) => Game.Current.Panels.Hide(panel);

    /// <summary>The plot number (1 to 6) shown in the plot-opening panel.</summary>
    public int PositionOnClick => Plot.Position;

    /// <summary>The loading overlay while it is shown.</summary>
    public GameObject? loadingUI => _loading.Overlay;

    /// <summary>Every button under the quarter bar, in scene order, hidden ones included.</summary>
    public Button[] groupBtnKp => QuarterButtons.Buttons;

    /// <summary>The buttons under the plot-opening panel; the first is its close button.</summary>
    public Button[] btnCloseOpen => Plot.Buttons;

    // Made on first use, after the scene has set the references.
    private QuarterBar QuarterButtons => _quarterBar ??= new QuarterBar(PanelKhuPhobtn, panelBtnKp);
    /// <summary>
    /// The handler gets the field values of the moment it is built and is then reused, so assigning
    /// panelOpen or one of the texts after the first use does not reach it. The bars below follow
    /// the same rule.
    /// </summary>
    private PlotPanel Plot => _plot ??= new PlotPanel(panelOpen, BtnClickOpenPlan, txtOpenLevel, txtOpenPosition, txtOpenPrice, txtOpenLvGame);
    private ScreenBar Menu => _menu ??= new ScreenBar(PanelMenu, btnShowChatGlobal?.GameObject);
    private ScreenBar SettingBar => _setting ??= new ScreenBar(PanelSetting);
    private ScreenBar CafeBar => _cafe ??= new ScreenBar(PanelCafe, panelControlCasino);
    private ScreenBar GoHomeButton => _goHome ??= new ScreenBar(BtnGoHomeMarket?.GameObject);
    private ScreenBar TopBar => _topBar ??= new ScreenBar(PanelUIBar);
    private ScreenBar Money => _money ??= new ScreenBar(PanelMoney);

    protected override void Awake()
    {
        // Register hands back the instance that holds the slot. A second controller gets the first
        // one back and stops here, before it can take over the interfaces, the store's callback or
        // the tap routes.
        if (Game.Instances.Register(this) != this) return;
        Game.Instances.Register<IConnectionScreen>(this);
        Game.Instances.Register<IRankedButton>(this);
        Game.Instances.Register<ICafeServerIssue>(this);
        // Lets the store ask for a refresh of the quarter buttons without knowing this screen;
        // OnDestroy takes the callback back.
        DataCenter.Instance.ShowButtonQuarterPanelWhenPlanOpen = ShowButtonQuarterPanelWhenPlanOpen;
        Game.Taps.Route(TownEntryName, _ => OnTownEntryTap(), this);
        Game.Taps.Route(CafeEntryName, _ => OnCafeEntryTap(), this);
        // One handler serves the barriers of the whole table; BarrierTap tells them apart by the
        // name in the tap.
        foreach (var stall in Stall.Table) Game.Taps.Route(stall.Barrier, BarrierTap, this);
    }

    protected override void OnDestroy()
    {
        // A duplicate that left Awake early has nothing to undo, and going on would unregister the
        // controller that is still in use.
        if (Game.Instances.Get<HandleAllButtonGame>() != this) return;
        Game.Instances.Unregister(this);
        Game.Instances.Unregister<IConnectionScreen>(this);
        Game.Instances.Unregister<IRankedButton>(this);
        Game.Instances.Unregister<ICafeServerIssue>(this);
        var store = Game.Instances.Get<DataCenter>();
        // The store can be missing at this point, hence the null test. Delegates are equal when
        // target and method match, so the slot is emptied only if it still holds this controller's
        // callback, not one set later by another owner.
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
        Bind(playWheel, PlaySpinGame);
        Bind(BtnBackpack, OnClickBtnInventory);
        Bind(CloseInventory, OnClickCloseInventory);
        Bind(BtnCafeGoHome, OnClickBtnCafeGotoHome);
        ShowButtonQuarterPanelWhenPlanOpen();
        // The first button of the panel is taken as its close button, so its place in the scene
        // order matters. The length test covers a panel without buttons.
        if (btnCloseOpen.Length > 0) Bind(btnCloseOpen[0], OnClickBtnClosePanelOpen);
        // No user info counts as level 0. Level 14 leaves the button as the scene set it; level 15
        // is the first to show it.
        if ((DataCenter.Instance.UserInfo?.Level ?? 0) > 14) SetAcctiveBtnRanked();
    }

    // ----- taps on the town

    private void OnTownEntryTap()
    {
        // The town entry does not react while the cafe room chooser or the inventory is showing.
        if (!IsShown(ChooseRoomCafe) && !IsShown(InventoryOb)) EnterTown();
    }

    private void OnCafeEntryTap()
    {
        if (!IsShown(ChooseRoomCafe)) SetCanvasOn(ChooseRoomCafe);
    }

    private void BarrierTap(WorldTap tap)
    {
        // A barrier name that belongs to no quarter gives null and the tap is dropped. The
        // quarter's key and the barrier's name both go on to the plot panel.
        if (isOpenPanelOpenPlan && PlotPanel.QuarterOfBarrier(tap.Name) is { } quarter) OpenMoreQuarter(quarter.Key, tap.Name);
    }

    // ----- places

    private void EnterTown()
    {
        TownPlaces.MoveCamera(Vector2.Zero);
        // IsRidingIn reads this same flag, so the home and market buttons are ignored until it is
        // false again.
        if (InitCharacters.Instance is { } characters) characters.IsMoveToQuarters = true;
        Place.CurQuarterTown = Utils.KP1;
        MotoRunOnQuarters.Instance?.InitMoto();
        QuarterTown.Instance?.FindGoodsAndShowinList();
        if (InitCharacters.Instance is { } view) view.IsTeleport = true;
        ShowPanelKhuPhoBtn();
        // Entering always lands in KP1, so the button at index 0 is marked; the count test covers
        // a bar with no buttons.
        if (QuarterButtons.Count >= 1) QuarterButtons.MarkSelected(QuarterButtons.ForIndex(0));
    }

    public void OnClickBtnKp(Button pressed)
    {
        if (!isEnableClickBtnKhuPho) return;
        // Runs while CurQuarterTown still names the place being left; the next line changes it.
        QuarterTown.Instance?.DestroyGoodsCollider();
        // The button's name doubles as the quarter key, here and in Quarter.Of below. Renaming a
        // button in the scene breaks that lookup, and the view then does not move.
        Place.CurQuarterTown = pressed.Name;
        if (QuarterTown.Instance is { } town)
        {
            // Fresh arrays start at zero with one slot per stall, so nothing tallied for the
            // previous quarter carries over.
            town.number = new int[Quarter.StallCount];
            town.numberCollider = new int[Quarter.StallCount];
        }
        if (Quarter.Of(pressed.Name) is not { } quarter) return;
        SubClickBtnQuarters(quarter.Index, pressed);
    }

    /// <summary>
    /// For callers that know only the index. It moves the view and the selection but leaves
    /// CurQuarterTown and the stall arrays alone, which OnClickBtnKp handles for itself.
    /// </summary>
    public void SubClickBtnQuarters(int index) => SubClickBtnQuarters(index, QuarterButtons.ForIndex(index));

    private void SubClickBtnQuarters(int index, Button? pressed)
    {
        if (!isNavigateToOtherKp) return;
        // An index without a quarter ends here, before anything has moved.
        if (Quarter.At(index) is not { } quarter) return;
        var origin = quarter.Origin;
        TownPlaces.MoveCamera(origin);
        // The stored moto can outlive its object, so it is moved only when present and not
        // destroyed. Its offset, like the character's, is added to the quarter's origin, so one
        // pair of offsets serves all quarters.
        if (Game.Values.Get<MotoRide>().Moto is { IsDestroyed: false } moto)
            moto.Transform.Position = new Vector3(origin + TownPlaces.QuarterMoto, TownPlaces.MotoDepth);
        TownPlaces.MoveCharacter(origin + TownPlaces.QuarterCharacter);
        QuarterButtons.Select(pressed);
    }

    public void OnClickHomeButton()
    {
        // Ignored during the ride into town; when there is no InitCharacters, that counts as not
        // riding.
        if (IsRidingIn) return;
        TownPlaces.MoveCamera(TownPlaces.HomeCamera);
        TownPlaces.MoveCharacter(TownPlaces.HomeCharacter);
        Place.CurQuarterTown = Utils.Home;
        QuarterTown.Instance?.DestroyMoto();
        HidePanelKhuPhoBtn();
        // Home has no quarter button, so null is passed in place of one.
        QuarterButtons.Select(null);
    }

    public void OnClicBtnMarket()
    {
        // The ride test sits here and not in GoToMarket, so code that calls GoToMarket directly
        // moves at once.
        if (IsRidingIn) return;
        GoToMarket();
        QuarterButtons.Select(null);
    }

    public void GoToMarket()
    {
        QuarterTown.Instance?.SetDMMarketActive();
        TownPlaces.MoveCamera(TownPlaces.MarketCamera);
        Place.CurQuarterTown = Utils.Market;
        // Shows the button that leads back home, not the one that leads to the market.
        ShowBtnMarket();
        HidePanelKhuPhoBtn();
        HidePanelMenu();
        TownPlaces.MoveCharacter(TownPlaces.MarketCharacter);
    }

    public void GoToSupperMarket()
    {
        QuarterTown.Instance?.SetSupperMarketActive();
        TownPlaces.MoveCamera(TownPlaces.SMarketCamera);
        Place.CurQuarterTown = Utils.SMarket;
        HidePanelKhuPhoBtn();
        HidePanelMenu();
        ShowBtnMarket();
        TownPlaces.MoveCharacter(TownPlaces.SMarketCharacter);
    }

    public void OnClickGoHome()
    {
        TownPlaces.MoveCamera(TownPlaces.HomeCamera);
        TownPlaces.MoveCharacter(TownPlaces.HomeCharacter);
        Place.CurQuarterTown = Utils.Home;
        QuarterTown.Instance?.DestroyMoto();
        HideBtnMarket();
        ShowPanelMenu();
        // The same button leads home from either market, so both are switched off without asking
        // which one was open.
        QuarterTown.Instance?.SetDMMarketInactive();
        QuarterTown.Instance?.SetSupperMarketInactive();
    }

    // ----- the cafe

    /// <summary>Leaves the cafe: both of its sockets close, the radio stops, its guests go, and the view and the bars are home's again.</summary>
    public void OnClickBtnCafeGotoHome()
    {
        // Cleared before the sockets close, so code that reads it during the disconnect already
        // finds the player outside the room.
        if (HandleCafe.Instance is { } cafe) cafe.isInRoomCafe = false;
        Game.Instances.Get<WebSocketCafe>()?.DisconnectWebsocket();
        Game.Instances.Get<WebSocketClient>()?.DisconnectWebsocket();
        Cafe.AudioStream.Instance?.StopMusic();
        Place.CurQuarterTown = Utils.Home;
        if (Game.Find(HandleCafe.GuestContainerName) is { } guests)
            foreach (var child in guests.Transform.Children.ToList()) Game.Destroy(child.GameObject);
        TownPlaces.MoveCamera(TownPlaces.HomeCamera);
        ShowPanelMenu();
        ShowPanelSetting();
        HidePanelCafe();
        CafeInfo.Instance?.ChatHide();
        TouchSound.Instance?.PlayBGSound();
    }

    /// <summary>The cafe's server failed; from any thread. Only queues the way home.</summary>
    public void HandleCafeServerIssue() => Game.MainThread.Enqueue(OnClickBtnCafeGotoHome);


    // ----- the plot-opening panel

    public void OpenMoreQuarter(string quarter, string? barrierName)
    {
        // Cleared before the panel opens, so further barrier taps cannot replace the plot being
        // shown.
        isOpenPanelOpenPlan = false;
        Plot.Open(quarter, barrierName);
    }

    public void HandleClickOpenQuarter() => Plot.Confirm();

    public void OnClickBtnClosePanelOpen()
    {
        Plot.Close();
        isOpenPanelOpenPlan = true;
    }

    // ----- bars and buttons

    public void SetAcctiveBtnRanked() => btnRanked?.GameObject.SetActive(true);

    /// <summary>Shows the buttons of every reachable quarter, each bound once to the quarter switch.</summary>
    public void ShowButtonQuarterPanelWhenPlanOpen() => QuarterButtons.ShowReachable(OnClickBtnKp);

    public void ShowPanelKhuPhoBtn() => QuarterButtons.Show();

    public void HidePanelKhuPhoBtn() => QuarterButtons.Hide();

    public void ShowPanelMenu() => Menu.Show();

    public void HidePanelMenu() => Menu.Hide();

    public void ShowPanelSetting() => SettingBar.Show();

    public void HidePanelSetting() => SettingBar.Hide();

    public void ShowPanelCafe() => CafeBar.Show();

    public void HidePanelCafe() => CafeBar.Hide();

    public void ShowBtnMarket() => GoHomeButton.Show();

    public void HideBtnMarket() => GoHomeButton.Hide();

    public void ShowPanelUIBar() => TopBar.Show();

    public void HidePanelUIBar() => TopBar.Hide();

    public void HideChooseCafe()
    {
        // IsShown is false for null, which is what makes the "!" on the panel hold.
        if (IsShown(ChooseRoomCafe)) ChooseRoomCafe!.SetActive(false);
    }

    public void ShowHideMoney() => Money.Toggle();

    // ----- the inventory panel

    public void OnClickBtnInventory()
    {
        // Opening and closing each test the current state, so InitInventory and ClearInventory run
        // in pairs when the button is pressed repeatedly.
        if (IsShown(InventoryOb)) return;
        SetCanvasOn(InventoryOb);
        InitCharacters.Instance?.MoveCamToCharacter();
        Inventory.Instance?.InitInventory();
    }

    public void OnClickCloseInventory()
    {
        if (!IsShown(InventoryOb)) return;
        SetCanvasOff(InventoryOb);
        HandleAllInventory.Instance?.ClearInventory();
    }

    public void OnClickBtnFeature() => Toast.Show("Sắp Có", 3, ToastColor.Blue);

    // ----- the wheel's spin button

    /// <summary>Asks the server for a spin; the button rests until the spin's end enables it again.</summary>
    public void PlaySpinGame()
    {
        HandleSendDataWS.SendSpinWheel();
        DisableBtnPlaySpinGame();
    }

    /// <summary>
    /// Not called within this controller: whoever handles the end of a spin has to call it, or the
    /// button stays disabled after PlaySpinGame.
    /// </summary>
    public void EnableBtnPlaySpinGame() => SetInteractable(playWheel, true);

    public void DisableBtnPlaySpinGame() => SetInteractable(playWheel, false);

    // ----- loading overlay and the lost connection

    public void ShowLoading() => _loading.Show();

    public void HideLoading() => _loading.Hide();

    public void DisconnectServer()
    {
        // Done first, and even when there is no error panel, so the overlay does not linger once
        // the connection is lost.
        HideLoading();
        if (GamePanels.Instance is not { } panels) return;
        // Read when the box is closed: with StatusQuit, pressing its close button quits the app.
        panels.StatusButtonPanelError = GamePanels.StatusQuit;
        panels.ShowDisconnectServer();
    }

    // ----- helpers

    private static bool IsRidingIn => InitCharacters.Instance?.IsMoveToQuarters ?? false;

    private static QuarterTownPlace Place => Game.Current.Values.Get<QuarterTownPlace>();

    /// <summary>
    /// Null, hidden and destroyed panels all count as not shown.
    /// </summary>
    private static bool IsShown(GameObject? panel) => panel is { ActiveSelf: true, IsDestroyed: false };

    private static void Bind(Button? button, Action action) => button?.OnClick.AddListener(action);

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null) button.Interactable = on;
    }

    /// <summary>
    /// Yields the root, then its descendants with parents before children, hidden ones included. It
    /// is lazy: a node's children are read only after the caller has finished with that node and
    /// asks for the next.
    /// </summary>
    internal static IEnumerable<Transform> SelfAndDescendants(Transform root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            // Pushed last to first so that the first child is popped first. For a root with
            // children A and B, where A has a child A1, the order is root, A, A1, B.
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }
}
