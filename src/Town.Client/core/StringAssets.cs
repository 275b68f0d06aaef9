/*
 * Fixed Vietnamese notice texts, held as compile-time constants with no state or lookup: a caller
 * picks a message by naming its constant. The compiler copies each value into the code that uses
 * it, so another assembly shows a changed text only after it is rebuilt.
 */
namespace Town.Client.Core;

/// <summary>Player-facing messages shown in transient notices.</summary>
public static class StringAssets
{
    public const string IssueCommom = "Có lỗi xảy ra!";
    /// <summary>
    /// Same text as BuyVehicleErr, but a separate constant: rewording one leaves the other as it
    /// was.
    /// </summary>
    public const string BuyErr = "Không thể mua";
    public const string Unluckey = "chúc bạn may mắn lần sau";
    public const string maintaining = "Bảo trì";
    public const string eventNotActive = "Sự kiện không diễn ra";
    public const string EnterName = "Đặt tên đi bạn êh!";
    public const string LevelErr = "Không đủ cấp";
    public const string GoldErr = "Không đủ tiền";
    public const string UpgradeFaile = "Không thể nâng cấp!";
    /// <summary>
    /// Names the level as the cause, while UpgradeFaile and LevelUpgradeQuarter share one text that
    /// gives no reason.
    /// </summary>
    public const string LevelOpenPlan = "Không đủ cấp để nâng cấp!";
    public const string LevelUpgradeQuarter = "Không thể nâng cấp!";
    public const string BuyVehicleErr = "Không thể mua";
    public const string UseVehicleErr = "Không thể sử dụng";
    public const string UseVehicleSuccess = "Sử dụng thành công";
    public const string SellVehicleErr = "Không thể bán được ahihi";
    public const string SellInUseVehicleErr = "Xe đang sài bán gì bồ";
    /// <summary>
    /// The 30% loss is plain text, not computed, so it must be kept in step by hand with the rate a
    /// sale really applies.
    /// </summary>
    public const string SellVehicleSuccess = "Bán thành công lỗ 30% nhé cưng";
    public const string InCommingSoon = "Sắp Có";
    /// <summary>
    /// The 10 seconds are only wording; no timer reads them.
    /// </summary>
    public const string ClickPlayRadio = "Chờ 10s để load nhạc, hãy nhấn lại nếu ko play được.";
    public const string FortuneTeller = "Tao đây cho có xum tụ thôi, chứ không có chức năng gì!";
    public const string MarketNotBuy = "Không thể mua hàng";
    public const string GoodsCannotSell = "Không thể bày bán";
    public const string GoodsCannotHarvest = "Có món ko thể thu hoạch, hãy thoát game để đảm bảo an toàn.";
    public const string ClotherFull = "Kho đồ bạn đã đầy!";
    public const string ClotherNotGet = "Không thể nhặt đồ bạn nhọ rồi!";
    public const string ClotherNotDelete = "Bỏ đồ không được!";
    public const string CafeFull = "Cà phê đầy rồi bạn êh";
    public const string SizeTextErr = "Không thể gửi tin nhắn";
    public const string BuyOk = "Mua thành công";
}
