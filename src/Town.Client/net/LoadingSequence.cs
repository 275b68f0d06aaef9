using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Login;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// The loading state machine behind <see cref="NetworkApi.LoadingDataEventApi"/>. Each success code
/// decodes the reply, stores it and sends the next request; screen changes are queued to later frames,
/// so they happen after the store writes of the same step and after the next request went out.
/// </summary>
internal sealed class LoadingSequence
{
    internal const string VersionRefusedText = "Bạn không thể vào game hãy tải bản {0} nhé.";
    internal const string LoginRefusedText = "Bạn không thể login vào game hãy liên hệ admin nhé.";

    private readonly NetworkApi _api;
    private readonly ILogger _log = ApiLog.For("Loading");

    public LoadingSequence(NetworkApi api) => _api = api;

    private static DataCenter Store => DataCenter.Instance;

    public void OnEvent(int code)
    {
        switch (code)
        {
            case Utils.LoginSuccess: OnLogin(); break;
            case Utils.LoginFailure: Queue(s => s.ShowDialogServerFailure(LoginRefusedText, TypeButtonLoginPanel.FAILURE)); break;
            case Utils.GetBarriersSuccess: OnBarriers(); break;
            case Utils.GetGoodsSuccess: OnGoods(); break;
            case Utils.GetUserInfoSuccess: OnUserInfo(); break;
            case Utils.GetBaseGoodsArraySuccess: OnBaseGoods(); break;
            case Utils.GetInventorySuccess: OnInventory(); break;
            case Utils.GetGameLevelSuccess: OnGameLevel(); break;
            case Utils.GetBaseGameLevelSuccess: OnBaseGameLevel(); break;
            case Utils.GetConfig: OnConfig(); break;
            case Utils.GetItemCartUserSuccess: OnCart(); break;
            case Utils.FailAPI: Fail("a table request failed"); break;
        }
    }

    private void OnLogin()
    {
        if (!WireJson.TryDecode<UserResponse>(_api.ResponseApi, out var response, _log) || response.Data is null)
        {
            // A login reply the client cannot read would otherwise leave an empty screen: treat it as a refusal.
            Queue(s => s.ShowDialogServerFailure(LoginRefusedText, TypeButtonLoginPanel.FAILURE));
            return;
        }
        Store.UserResponse = response;
        var data = response.Data;
        if (data.isRequire && !string.Equals(data.version, ClientVersion.Of(_api.Game), StringComparison.Ordinal))
        {
            var text = string.Format(VersionRefusedText, data.version);
            Queue(s => s.ShowDialogServerFailure(text, TypeButtonLoginPanel.FAILURE));
            return;
        }
        _api.GetDataBarriers(Id, Token);
        Queue(s => s.HideLoginShowProgressBar());
        Progress(25);
    }

    private void OnBarriers()
    {
        if (!Decode<LoadingBarriers>(out var reply) || reply.Data?.Barriers is not { Count: > 0 } barriers)
        {
            Fail("no barriers");
            return;
        }
        Store.QuartersApi.ListTown = barriers;
        Store.QuartersApi.SortListTownData();
        Store.InitDataGameBarriersQuarter();
        Store.BaseBarriers = reply.BaseBarriers;
        _api.GetDataGoodsOfUser(Id, Token);
        Progress(50);
    }

    private void OnGoods()
    {
        if (!Decode<LoadingGoods>(out var reply))
        {
            Fail("undecodable goods");
            return;
        }
        Store.QuartersApi.ListGoods = reply.Data?.Goodlist;
        if (reply.Data?.Goodlist is not { Count: > 0 })
        {
            Fail("no goods lists");
            return;
        }
        Store.InitDataGameGoodsQuarter();
        _api.GetDataUserInfo(Id, Token);
        Progress(80);
    }

    private void OnUserInfo()
    {
        if (!Decode<UserInfoResponse>(out var reply) || reply.Data is null)
        {
            Fail("no player");
            return;
        }
        Store.UserInfo = reply.Data;
        Store.CountInventory = reply.Data.Inventory;
        _api.GetDataBaseGood(Id, Token);
        Progress(100);
    }

    private void OnBaseGoods()
    {
        if (!Decode<BaseGoodsResponse>(out var reply))
        {
            Fail("undecodable market goods");
            return;
        }
        Store.BaseGoodsMarketLv1 = reply.Data;
        if (reply.Data is null)
        {
            Fail("no market goods");
            return;
        }
        _api.GetInventoryUser(Id, Token);
    }

    private void OnInventory()
    {
        // Without its inventory part the reply cannot fill the worn and owned clothes.
        if (!Decode<InventoryResponse>(out var reply) || reply.inventory is null)
        {
            Fail("no inventory");
            return;
        }
        Store.ItemInventories = reply.inventory.Item;
        Store.Userinventoty = reply.inventory.Slot;
        Store.BaseClothers = reply.baseclother;
        Store.ShopClothers = reply.shop;
        _api.GetGameLevelInfor(Id, Token);
    }

    private void OnGameLevel()
    {
        if (!Decode<GameLevelResponse>(out var reply))
        {
            Fail("undecodable building levels");
            return;
        }
        Store.GameLevelInfor = reply.Data;
        _api.GetBaseGameLevelInfor(Id, Token);
    }

    private void OnBaseGameLevel()
    {
        if (!Decode<GameBaseLeveResponse>(out var reply))
        {
            Fail("undecodable level tables");
            return;
        }
        Store.HomeBaseLevels = reply.Home;
        Store.CarHouseBaseLevels = reply.CarHouse;
        Store.QuarterBaseLevels = reply.Quarter;
        Store.BaseVehicles = reply.Vehicles;
        Store.VehicleGara = reply.VehiclesGara;
        _api.GetConfig(Id, Token);
    }

    private void OnConfig()
    {
        if (!Decode<DataConfig>(out var reply))
        {
            Fail("undecodable feature switches");
            return;
        }
        Store.DataConfig = reply.Data;
        _api.GetItemCartUser(Id, Token);
    }

    private void OnCart()
    {
        if (!Decode<StorageCart>(out var reply))
        {
            Fail("undecodable cart");
            return;
        }
        Store.CartItems = reply.data;
        if (reply.data is null)
        {
            Fail("no cart");
            return;
        }
        var sockets = _api.ResolveSockets();
        if (sockets is null)
        {
            _log.LogError("Loading complete but no socket connector is set up");
            return;
        }
        sockets.ConnectMainSocket();
        sockets.ConnectEventSocket();
    }

    private bool Decode<T>(out T record) where T : class
    {
        var ok = WireJson.TryDecode<T>(_api.ResponseApi, out var decoded, _log);
        record = decoded!;
        return ok;
    }

    private static string Id => DataCenter.Instance.UserResponse?.Data?.id ?? "";

    private static string Token => DataCenter.Instance.UserResponse?.Data?.token ?? "";

    private void Progress(int value) => Queue(s => s.ChangValueProgressBarLoadData(value));

    private void Fail(string why)
    {
        _log.LogWarning("Loading failed: {Why}", why);
        _api.Game.MainThread.Enqueue(_api.LoadDataFailure);
    }

    private void Queue(Action<ILoadingScreen> step)
    {
        _api.Game.MainThread.Enqueue(() =>
        {
            var screen = _api.ResolveScreen();
            if (screen is null) _log.LogError("No login screen to show the loading on");
            else step(screen);
        });
    }
}
