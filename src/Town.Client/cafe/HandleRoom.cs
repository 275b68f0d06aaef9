using System.Globalization;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Cafe;

/// <summary>The room chooser's five cards and its close button: a card connects to its room and closes the chooser.</summary>
public class HandleRoom : Behaviour
{
    public const int RoomCount = 5;

    public Button? btnJoin1;
    public Button? btnJoin2;
    public Button? btnJoin3;
    public Button? btnJoin4;
    public Button? btnJoin5;
    public Button? btnClose;

    public static HandleRoom? Instance => Game.CurrentOrNull?.Instances.Get<HandleRoom>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<HandleRoom>() == this) Game.Instances.Unregister(this);
    }

    protected override void Start()
    {
        btnJoin1?.OnClick.AddListener(OnClickBtnJoin1);
        btnJoin2?.OnClick.AddListener(OnClickBtnJoin2);
        btnJoin3?.OnClick.AddListener(OnClickBtnJoin3);
        btnJoin4?.OnClick.AddListener(OnClickBtnJoin4);
        btnJoin5?.OnClick.AddListener(OnClickBtnJoin5);
        btnClose?.OnClick.AddListener(OnClickBtnClose);
    }

    public void OnClickBtnJoin1() => OnClick(1);

    public void OnClickBtnJoin2() => OnClick(2);

    public void OnClickBtnJoin3() => OnClick(3);

    public void OnClickBtnJoin4() => OnClick(4);

    public void OnClickBtnJoin5() => OnClick(5);

    /// <summary>Connects to room <paramref name="room"/> (1 to 5); the view stays at home until the room sends its guests.</summary>
    public void OnClick(int room)
    {
        if (room is < 1 or > RoomCount) return;
        WebSocketCafe.Instance.ConnectToCafeRoom("room" + room.ToString(CultureInfo.InvariantCulture));
        DataCenter.Instance.RoomNameCafe = room - 1;
        var shell = HandleAllButtonGame.Instance;
        shell?.HideChooseCafe();
        if (HandleCafe.Instance is { } cafe) cafe.RoomCafe = room;
        HandleAllButtonGame.SetCanvasOff(shell?.ChooseRoomCafe);
    }

    /// <summary>Closes the chooser without choosing.</summary>
    public void OnClickBtnClose() => HandleAllButtonGame.SetCanvasOff(HandleAllButtonGame.Instance?.ChooseRoomCafe);
}
