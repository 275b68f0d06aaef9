using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Login;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// Reader of the main socket's general replies: the refusals that need only a notice, the gold and level
/// reports and the naming replies. It lives as long as the game; its reactions run on the main thread.
/// </summary>
public sealed class EventGame
{
    private readonly Game _game;

    public EventGame(Game game)
    {
        _game = game;
        game.Instances.Register(this);
        using var scope = game.MakeCurrent();
        var main = WebSocketMain.Instance.Channel;
        // The refusals and the naming replies: the envelope is all they read.
        foreach (var kind in Notices.Select(n => n.Kind).Append("UpdateInfoUser").Append("UpdateInfoUserErr"))
            main.On<BaseData>(kind, reply => OnGameReceiveEvent(kind, reply));
        main.On<GoldUser>("UpdateGold", reply => OnGameReceiveEvent("UpdateGold", reply));
        main.On<LevelUser>("UpdateLevel", reply => OnGameReceiveEvent("UpdateLevel", reply));
        main.On<SpinGameModel>("SpinWheel", reply => OnGameReceiveEvent("SpinWheel", reply));
    }

    /// <summary>The general refusals, each answered by a blue notice of its text for its seconds.</summary>
    public static readonly IReadOnlyList<(string Kind, string Text, float Seconds)> Notices =
    [
        ("UserLevelErr", "Không đủ cấp", 3),
        ("UserGoldErr", "Không đủ tiền", 3),
        ("AddGoldAdsErr", "Có lỗi xảy ra!", 3),
        ("UpdateGoldErr", "Có lỗi xảy ra!", 3),
        ("UpdateLevelErr", "Có lỗi xảy ra!", 3),
        ("SpinWheelErr", "Có lỗi xảy ra!", 3),
        ("UserBuyGoodsErr", "Không thể mua hàng", 3),
        ("UserAddGoodsToQErr", "Không thể bày bán", 3),
        ("UserHarvestGoodsErr", "Có món ko thể thu hoạch, hãy thoát game để đảm bảo an toàn.", 4),
        ("UserGetClotherErr", "Không thể nhặt đồ bạn nhọ rồi!", 3),
        ("UserDeleteClotherErr", "Bỏ đồ không được!", 3),
        ("BuyClotherErr", "Không thể mua", 3),
        ("UserOpenBarrierErr", "Không thể nâng cấp!", 3),
        ("UserUpdateHomeCompleteErr", "Không thể nâng cấp!", 3),
        ("UserUpdateGaraErr", "Không thể nâng cấp!", 3),
        ("UserUpdateGaraCompleteErr", "Không thể nâng cấp!", 3),
        ("UserUpdateQuarterCompleteErr", "Không thể nâng cấp!", 3),
    ];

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
    public void OnApplicationQuit()
    {
        if (_game.Instances.Get<WebSocketMain>() is not { } main) return;
        main.Channel.RemoveAllHandlers();
        main.eventWsMain.RemoveAllListeners();
    }

    /// <summary>The reaction to one general reply, on the main thread.</summary>
    public void OnGameReceiveEvent(string kind, object reply)
    {
        switch (kind, reply)
        {
            case ("UpdateGold", GoldUser gold): HandleUserInfo.Instance?.UpdateGold(gold.gold); break;
            case ("UpdateLevel", LevelUser level): HandleUserInfo.Instance?.UpdateLevel(level); break;
            case ("UpdateInfoUser", _): HandleFirstLogin.Instance?.CompleUpdateName(); break;
            case ("UpdateInfoUserErr", _): HandleFirstLogin.Instance?.ErrUpdateName(); break;
            case ("SpinWheel", SpinGameModel spin): Social.SpinWheel.Instance?.StartSpin(spin.data); break;
            default:
                foreach (var notice in Notices)
                    if (notice.Kind == kind) Toast.Show(notice.Text, notice.Seconds, ToastColor.Blue);
                // A refused spin gives the spin button back.
                if (kind == "SpinWheelErr") HandleAllButtonGame.Instance?.EnableBtnPlaySpinGame();
                break;
        }
    }
}
