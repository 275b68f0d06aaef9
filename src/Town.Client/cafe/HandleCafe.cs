using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Client.Vehicles;
using Town.Engine;

namespace Town.Client.Cafe;

/// <summary>
/// The cafe room: seats the guests the room sends at their places, dressed in their own clothes and named over
/// their heads, shows room chat as bubbles over the speaker, removes guests who leave, and sends the player's own
/// lines. The first guest list moves the view into the cafe.
/// </summary>
public class HandleCafe : Behaviour
{
    public const string GuestContainerName = "CharacterCafe";
    public const string FemaleTemplate = "Characters/BaseFemale/BaseFemale";
    public const string MaleTemplate = "Characters/BaseMale/BaseMale";
    public const string InfoCanvasTemplate = "Characters/CanvasInfo";
    public const string SitAnimation = "SitdownCafe";
    public const string NameTextName = "NameUser";
    public const string UnturnedPartName = "DT";
    public const string FullText = "Cà phê đầy rồi bạn êh";
    public const string EnableCasinoSprite = "Cafe/Assets/EnableBtnCafe";
    public const string DisableCasinoSprite = "Cafe/Assets/DisableBtnCafe";
    public const string WaitingLabel = "Waiting";
    public const int MaxChatCharacters = 100;
    public const float ChatSeconds = 7f;
    public const float DressSeconds = 1f;
    public const int StandingSortingOrder = 500;
    public const int InfoCanvasSortingOrder = 300;
    public static readonly Vector3 InfoCanvasScale = new(0.06f, 0.06f, -1f);
    // Just above the hair: our figures have their pivot at their middle, not at their feet.
    public static readonly Vector3 InfoCanvasPosition = new(0f, 2.9f, -1f);
    // The sitting pose lowers the body below the pivot, and the head with it.
    public static readonly Vector3 SeatedInfoCanvasPosition = new(0f, 2.1f, -1f);

    /// <summary>The touch box of a guest, in the figure's own units (the figure is about this size unscaled).</summary>
    public static readonly Vector2 GuestColliderSize = new(1.6f, 3.6f);

    public int RoomCafe;
    public bool isInRoomCafe;
    public AddCharacter? addCharacter;
    public AddChat? addChat;
    public AddChat? addChatForRemove;
    public InputField? chatIFd;
    public Button? btnSendChat;
    public GameObject? CharacterCafe;
    public Button? btnCasino;
    public bool isEnableBtnCasino = true;
    public bool isDisableBtnCasino = true;

    public static HandleCafe? Instance => Game.CurrentOrNull?.Instances.Get<HandleCafe>();

    protected override void Awake()
    {
        if (Game.Instances.Register(this) != this) return;
        var room = WebSocketCafe.Instance.Channel;
        room.On<AddCharacter>("CafeReturnCharacter", list =>
        {
            addCharacter = list;
            AddCharacterWithPosition();
        }, this);
        room.On<AddChat>("CafeChat", line =>
        {
            addChat = line;
            ShowChatBox();
        }, this);
        room.On<AddChat>("CafeRemoveOne", notice =>
        {
            addChatForRemove = notice;
            RemoveOneCharacter();
        }, this);
        room.On<BaseData>("CAFEFULL", _ => Toast.Show(FullText, 3, ToastColor.Blue), this);
        room.On<BaseData>("CafeErr", _ =>
        {
            GamePanels.Instance?.ShowErrorCafe();
            HandleAllButtonGame.Instance?.HandleCafeServerIssue();
        }, this);
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<HandleCafe>() == this) Game.Instances.Unregister(this);
    }

    protected override void Start()
    {
        btnSendChat?.OnClick.AddListener(OnClickBtnSendChat);
        chatIFd?.OnSubmit.AddListener(_ => OnClickBtnSendChat());
        btnCasino?.OnClick.AddListener(OnClickBtnRegisterCasino);
    }

    // The join button's picture changes once per change of state, not every frame.
    protected override void Update()
    {
        if (btnCasino is null || !btnCasino.GameObject.ActiveInHierarchy || btnCasino.GetComponent<Image>() is not { } look) return;
        if (btnCasino.Interactable && isEnableBtnCasino)
        {
            look.Sprite = Game.Resources.LoadSprite(EnableCasinoSprite);
            isEnableBtnCasino = false;
            isDisableBtnCasino = true;
        }
        else if (!btnCasino.Interactable && isDisableBtnCasino)
        {
            look.Sprite = Game.Resources.LoadSprite(DisableCasinoSprite);
            isEnableBtnCasino = true;
            isDisableBtnCasino = false;
        }
    }

    // ----- guests

    /// <summary>Seats every guest of the last list whose place is 1 to 16; the first list moves the view into the cafe.</summary>
    public void AddCharacterWithPosition()
    {
        var guests = addCharacter?.Data;
        if (guests is null || guests.Count == 0) return;
        for (var i = 0; i < guests.Count; i++)
        {
            if (guests[i] is not { } guest || CafePlace.Of(guest.P) is not { } place) continue;
            CreateCharacter(place.X, place.Y, place.FacesLeft, guest.I, i, guest.P, guest.SE);
        }
        if (!isInRoomCafe) GoToCafeRoom();
    }

    /// <summary>Creates the guest at index <paramref name="index"/> of the last list, unless a guest of that id is there already.</summary>
    public GameObject? CreateCharacter(float x, float y, bool facesLeft, string? id, int index, int place, bool female)
    {
        if (CharacterCafe is null || string.IsNullOrEmpty(id)) return null;
        // An object being destroyed (a guest who left and came back in one frame) is no longer there.
        if (Descendants(CharacterCafe.Transform).Any(t => t.GameObject.Name == id && !t.GameObject.IsDestroyed)) return null;
        var template = Game.Resources.LoadTemplate(female ? FemaleTemplate : MaleTemplate);
        if (template is null) return null;
        var record = addCharacter?.Data is { } list && index >= 0 && index < list.Count ? list[index] : null;

        var guest = Game.Instantiate(template, CharacterCafe.Transform);
        guest.Name = id;
        var scale = CafePlace.ScaleOf(place);
        guest.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (guest.GetComponent<MainCharacterChat>() is { } chat) chat.IsInCafe = true;
        // The figure stands for another player: the player's own dressing signal must never reach it.
        if (guest.GetComponent<ChangeClother>() is { } clothes) clothes.IsInCafe = true;
        var seated = CafePlace.Of(place) is { IsSeat: true };
        if (seated)
        {
            guest.GetComponentInChildren<Animator>()?.Play(SitAnimation);
        }
        else
        {
            if (guest.GetComponent<SortCharacter>() is { } sort) Game.Destroy(sort);
            (guest.GetComponent<SortingGroup>() ?? guest.AddComponent<SortingGroup>()).SortingOrder = StandingSortingOrder;
        }
        guest.Transform.LocalPosition = new Vector3(x, y, 0f);
        if (!seated) guest.GetComponent<HandleCharacter>()?.InitVehicle(record?.M, id);

        var collider = guest.GetComponent<BoxCollider2D>() ?? guest.AddComponent<BoxCollider2D>();
        collider.Size = GuestColliderSize;
        // A guest without its record is still shown; only its card has nothing to say.
        if (record is null) ApiLog.For<HandleCafe>(Game).LogWarning("e{Error}", "no guest record at index " + index.ToString(CultureInfo.InvariantCulture));
        else (guest.GetComponent<CafeCharacter>() ?? guest.AddComponent<CafeCharacter>()).addCharCafe = record;

        if (Game.Resources.LoadTemplate(InfoCanvasTemplate) is { } infoTemplate)
        {
            var info = Game.Instantiate(infoTemplate, guest.Transform);
            info.Name = InfoCanvasTemplate[(InfoCanvasTemplate.LastIndexOf('/') + 1)..];
            if (info.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = InfoCanvasSortingOrder;
            info.Transform.LocalScale = InfoCanvasScale;
            info.Transform.LocalPosition = seated ? SeatedInfoCanvasPosition : InfoCanvasPosition;
        }

        if (record is not null) StartCoroutine(Dress(guest, record));

        if (!facesLeft)
        {
            guest.Transform.LocalRotation = HalfTurn;
            foreach (var t in Descendants(guest.Transform))
            {
                var turnBack = (t.GameObject.Name == CountDownHideChat.ChatTextName && t.GameObject.GetComponent<Text>() is not null)
                    || t.GameObject.Name == UnturnedPartName;
                if (turnBack && t != guest.Transform) t.LocalRotation = HalfTurn * t.LocalRotation;
            }
        }

        var name = Utils.ConvertHexToString(record?.N, Encoding.Unicode);
        foreach (var text in guest.GetComponentsInChildren<Text>(includeInactive: true))
            if (text.GameObject.Name == NameTextName) text.Value = name;
        return guest;
    }

    // The guest's own record, never the latest list: a later list may no longer hold it.
    private IEnumerator Dress(GameObject guest, DataAddCharacter record)
    {
        yield return Wait.Seconds(DressSeconds);
        if (guest.IsDestroyed || guest.GetComponent<ChangeClother>() is not { } clothes) yield break;
        clothes.ChangePants(record.T);
        clothes.ChangeShirt(record.S);
        clothes.IsInCafe = true;
    }

    /// <summary>Shows the last line over its speaker for 7 seconds; a new line from the same guest restarts them.</summary>
    public void ShowChatBox()
    {
        if (CharacterCafe is null || addChat?.Data is not { id: { Length: > 0 } id } line) return;
        var text = Utils.ConvertHexToString(line.C, Encoding.Unicode);
        foreach (var t in Descendants(CharacterCafe.Transform).ToList())
        {
            if (t.GameObject.Name != id || t.GameObject.IsDestroyed || t.GameObject.GetComponent<CountDownHideChat>() is not { } bubble) continue;
            bubble.StartCount(ChatSeconds);
            t.GameObject.GetComponentInChildren<Canvas>(includeInactive: true)?.GameObject.SetActive(true);
            foreach (var chatText in CountDownHideChat.ChatTexts(t.GameObject)) chatText.Value = text;
        }
    }

    /// <summary>Destroys the guest of the last leave notice, its vehicle, and anything in the container left unnamed.</summary>
    public void RemoveOneCharacter()
    {
        if (CharacterCafe is null) return;
        var id = addChatForRemove?.Data?.id;
        foreach (var t in Descendants(CharacterCafe.Transform).ToList())
            if (t != CharacterCafe.Transform && (t.GameObject.Name.Length == 0 || t.GameObject.Name == id)) Game.Destroy(t.GameObject);
    }

    // ----- the room

    /// <summary>Moves the view into the cafe and swaps the home bars for the cafe's.</summary>
    public void GoToCafeRoom()
    {
        isInRoomCafe = true;
        TownPlaces.MoveCamera(TownPlaces.CafeCamera);
        if (HandleAllButtonGame.Instance is { } shell)
        {
            shell.HidePanelMenu();
            shell.HidePanelSetting();
            shell.ShowPanelCafe();
        }
        ConnectServerCasinoCafe();
        TouchSound.Instance?.StopBGSound();
        QuarterTown.CurQuarterTown = Utils.Cafe;
    }

    /// <summary>Opens the casino socket of the room's card table; it only listens until the player joins.</summary>
    public void ConnectServerCasinoCafe() => WebSocketClient.Instance.ConnectWebsocket();

    // ----- the card table's join button

    /// <summary>Joins the current game of the room's table, once: the button answers again when the next game opens.</summary>
    public void OnClickBtnRegisterCasino()
    {
        if (btnCasino is null || !btnCasino.Interactable) return;
        if (btnCasino.GetComponentInChildren<Text>(includeInactive: true) is { Value: WaitingLabel }) return;
        HandleSendDataCasino.SendRegisterCasino(RoomCafe);
        btnCasino.Interactable = false;
    }

    public void EnableRegisterCasino()
    {
        if (btnCasino is not null) btnCasino.Interactable = true;
    }

    public void DisableRegisterCasino()
    {
        if (btnCasino is not null) btnCasino.Interactable = false;
    }

    /// <summary>Sends the typed line (1 to 100 UTF-16 units) to the room as hex text and clears the input; otherwise nothing.</summary>
    public void OnClickBtnSendChat()
    {
        var text = chatIFd?.Value ?? "";
        if (text.Length == 0 || text.Length > MaxChatCharacters || DataCenter.Instance.RoomNameCafe < 0) return;
        HandleSendDataCafe.SendChat(text);
        chatIFd?.SetTextWithoutNotify("");
    }

    /// <summary>Text to upper-case hexadecimal of its bytes in <paramref name="encoding"/>.</summary>
    public static string ConvertStringToHex(string input, Encoding encoding) => Utils.ConvertStringToHex(input, encoding);

    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    private static IEnumerable<Transform> Descendants(Transform root) => HandleAllButtonGame.SelfAndDescendants(root).Skip(1);
}
