using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Login;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// Reader of the main socket's general replies: the refusals that need only a notice, and the gold and level
/// reports. It decodes on the socket's thread and queues every reaction on the main thread.
/// </summary>
public sealed class EventGame
{
    private readonly Game _game;

    public EventGame(Game game)
    {
        _game = game;
        game.Instances.Register(this);
        using var scope = game.MakeCurrent();
        WebSocketMain.Instance.eventWsMain.AddListener(OnGameReceiveEvent);
    }

    public static EventGame? Instance => Game.CurrentOrNull?.Instances.Get<EventGame>();

    /// <summary>Raised on the main thread with the code of a clothing piece the player put on.</summary>
    public EventSocket eventChangeClother { get; } = new();

    /// <summary>The clothing-change code of a piece, or null for an unknown one.</summary>
    public static int? ClotherCode(string item) => item switch
    {
        "MQ01" => 1,
        "MA01" => 2,
        "MQ02" => 3,
        "MA02" => 4,
        "FQ01" => 1000,
        "FA01" => 1001,
        "FQ02" => 1002,
        "FA02" => 1003,
        "FQ03" => 1004,
        "FA03" => 1005,
        _ => null,
    };

    /// <summary>At quit every reader of the main socket lets go.</summary>
    public void OnApplicationQuit() => _game.Instances.Get<WebSocketMain>()?.eventWsMain.RemoveAllListeners();

    public void OnGameReceiveEvent(string kind, string message)
    {
        switch (kind)
        {
            case "UserLevelErr": Notice("Không đủ cấp", 3); break;
            case "UserGoldErr": Notice("Không đủ tiền", 3); break;
            case "AddGoldAdsErr":
            case "UpdateGoldErr":
            case "UpdateLevelErr":
            case "SpinWheelErr":
                Notice("Có lỗi xảy ra!", 3);
                break;
            case "UpdateGold":
                if (WireJson.TryDecode<GoldUser>(message, out var gold, out _))
                    Queue(() => HandleUserInfo.Instance?.UpdateGold(gold.gold));
                break;
            case "UpdateLevel":
                if (WireJson.TryDecode<LevelUser>(message, out var level, out _))
                    Queue(() => HandleUserInfo.Instance?.UpdateLevel(level));
                break;
            case "UpdateInfoUser": Queue(() => HandleFirstLogin.Instance?.CompleUpdateName()); break;
            case "UpdateInfoUserErr": Queue(() => HandleFirstLogin.Instance?.ErrUpdateName()); break;
            case "UserBuyGoodsErr": Notice("Không thể mua hàng", 3); break;
            case "UserAddGoodsToQErr": Notice("Không thể bày bán", 3); break;
            case "UserHarvestGoodsErr": Notice("Có món ko thể thu hoạch, hãy thoát game để đảm bảo an toàn.", 4); break;
            case "UserGetClotherErr": Notice("Không thể nhặt đồ bạn nhọ rồi!", 3); break;
            case "UserDeleteClotherErr": Notice("Bỏ đồ không được!", 3); break;
            case "BuyClotherErr": Notice("Không thể mua", 3); break;
            case "UserOpenBarrierErr":
            case "UserUpdateHomeCompleteErr":
            case "UserUpdateGaraErr":
            case "UserUpdateGaraCompleteErr":
            case "UserUpdateQuarterCompleteErr":
                Notice("Không thể nâng cấp!", 3);
                break;
        }
    }

    private void Notice(string text, float seconds) => Queue(() => Toast.Show(text, seconds, ToastColor.Blue));

    private void Queue(Action action) => _game.MainThread.Enqueue(() =>
    {
        using var scope = _game.MakeCurrent();
        action();
    });
}
