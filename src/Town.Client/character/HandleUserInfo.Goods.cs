using System.Globalization;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Character;

// The harvest path: the panel shows the server's figures after a harvest, and the harvested goods leaves its stall.
public sealed partial class HandleUserInfo
{
    public const string LevelUpText = "Lên cấp {0}!";

    /// <summary>
    /// Shows experience, gold and level after a harvest and asks whether clothing dropped on the stall.
    /// Only the level is stored: gold and experience change on the display alone.
    /// </summary>
    public void UpdateUIUserInfoForGoods(ReponseHarvest reply)
    {
        if (reply.data is not { } harvest) return;
        Experience = PlayerPanelFormat.Bar(harvest.Experience, harvest.NextExperience);
        goldMoney = PlayerPanelFormat.Gold(harvest.InCome);
        levelUser = PlayerPanelFormat.Plain(harvest.Level);
        Changed?.Invoke();
        if (harvest.Level > 0)
        {
            var user = DataCenter.Instance.UserInfo;
            if (user is not null && user.Level < harvest.Level)
            {
                _game.Instances.Get<ILevelUpSound>()?.PlayLevelUp();
                _game.Instances.Get<ILevelUpEffect>()?.PlayAnimationWhenLevelUp();
                Toast.Show(string.Format(CultureInfo.InvariantCulture, LevelUpText, harvest.Level), 3, ToastColor.Green);
            }
            if (user is not null) user.Level = harvest.Level;
            if (harvest.Level > 14) _game.Instances.Get<IRankedButton>()?.SetAcctiveBtnRanked();
        }
        HandleSendDataWS.SendDataHasClother(_game.Values.Get<QuarterTownPlace>().CurQuarterTown, harvest.Pos);
    }

    /// <summary>Removes a harvested goods: its record from the quarter's list, then its customer and its object.</summary>
    public void DeleteGoodsAndRemoveInList(string? goodsId, string? quarter)
    {
        if (Quarter.Of(quarter) is not { } place || string.IsNullOrEmpty(goodsId)) return;
        var goods = _game.FindIncludingInactive(goodsId);
        if (goods is null) return;
        StallGoodsStore.Remove(DataCenter.Instance, place.Index, goodsId);
        _game.Destroy(goods.GetComponent<CountdownTimerOfGoods>()?.Trader1);
        _game.Destroy(goods);
    }
}
