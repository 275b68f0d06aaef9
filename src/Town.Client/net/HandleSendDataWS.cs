/*
 * Turns player actions into JSON text commands for the main socket. A public method picks a
 * template and a kind, adds its own values and calls Send, which puts the kind and login in front,
 * fills the template and passes the text on. Three commands also read the player's current quarter
 * from the game's QuarterTownPlace, so that must be right before they are called. The methods
 * return nothing, so a caller isn't told when a command could not be built and was dropped.
 */
using Town.Client.Core;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// Builds every main-socket command from its template and hands it to the main socket. Each command begins
/// with its kind and the player's id and token, read from the store at the moment of the call.
/// </summary>
public static class HandleSendDataWS
{
    /// <summary>
    /// Slots 0 to 2 are the same in every template because Send fills them; a command's own values
    /// start at slot 3. Doubled braces stand for the literal braces of the JSON.
    /// </summary>
    private const string Basic = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\"}}";
    private const string RegisterCharacter = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"sex\":\"{3}\",\"nn\":\"{4}\"}}";
    /// <summary>
    /// Slot 4 has no quotes, so the count travels as a JSON number: a count of 5 ends the text with
    /// "count":5}. The positions and levels in other templates work the same way.
    /// </summary>
    private const string BuyGoods = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"idgoods\":\"{3}\",\"count\":{4}}}";
    /// <summary>
    /// The slots follow the order in which SendDataAddGoodsToQuarter passes its values, so nameHit
    /// lands in "collider" and nameOb in "positionitem". Reorder both together or neither.
    /// </summary>
    private const string AddGoodsToQuarter = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"position\":{3},\"kindGoods\":\"{4}\",\"curquarter\":\"{5}\",\"collider\":\"{6}\",\"positionitem\":\"{7}\"}}";
    private const string HarvestGoods = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"idG\":\"{3}\",\"kindGoods\":\"{4}\",\"cur\":\"{5}\", \"pos\":{6}}}";
    private const string HasClother = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"kp\":\"{3}\", \"pos\": {4}}}";
    private const string Clother = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"idC\":\"{3}\"}}";
    /// <summary>
    /// Shared by the pants and shirt commands, which differ only in their kind; a change here
    /// alters both.
    /// </summary>
    private const string UseClother = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"idC\":\"{3}\",\"idS\":\"{4}\",\"idG\": \"{5}\"}}";
    private const string DeleteClother = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"idG\":\"{3}\"}}";
    private const string OpenBarrier = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"position\":{3},\"curquarter\":\"{4}\"}}";
    private const string UpdateQuarter = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"kp\": \"{3}\",\"lv\": {4}}}";
    private const string BuyVehicle = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"vid\":\"{3}\"}}";
    private const string UseVehicle = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"vid\":\"{3}\",\"vgid\":\"{4}\",\"vguid\":\"{5}\"}}";
    private const string SellVehicle = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"vid\":\"{3}\",\"vgid\":\"{4}\"}}";

    public static void SendDataIsOnline() => Send(Basic, "UserOnline");

    public static void SendAddGoldAds() => Send(Basic, "AddGoldAds");

    public static void SendUpdateYellowGold() => Send(Basic, "UpdateGold");

    public static void SendUpdateLevel() => Send(Basic, "UpdateLevel");

    public static void SendDataToupdateHome() => Send(Basic, "UserUpdateHome");

    public static void SendDataCompleteUpHome() => Send(Basic, "UserUpdateHomeComplete");

    public static void SendDataToupdateCarHouse() => Send(Basic, "UserUpdateGara");

    public static void SendDataCompleteUpCarHouse() => Send(Basic, "UserUpdateGaraComplete");

    public static void SendSpinWheel() => Send(Basic, "SpinWheel");

    /// <summary>Names the character; <paramref name="sex"/> true is female. The name travels as hex text.</summary>
    public static void SendDataRegisterCharacter(string nameCharactor, bool sex) =>
        Send(RegisterCharacter, "UpdateInfoUser", sex, Utils.ConvertStringToHex(nameCharactor ?? string.Empty, System.Text.Encoding.Unicode));

    public static void SendBuyGoodsInDMMarket(string kind, int countNumberOfGoods) =>
        Send(BuyGoods, "UserBuyGoods", kind, countNumberOfGoods);

    /// <summary>
    /// Takes the quarter from CurQuarterTownForCart, whereas harvesting and opening a barrier use
    /// CurQuarterTown.
    /// </summary>
    public static void SendDataAddGoodsToQuarter(int position, string typeGoods, string nameHit, string nameOb) =>
        Send(AddGoodsToQuarter, "UserAddGoodsToQ", position, typeGoods, Place.CurQuarterTownForCart, nameHit, nameOb);

    /// <summary>
    /// The quarter goes before the position because "cur" is slot 5 and "pos" is slot 6, unlike the
    /// order of the parameters.
    /// </summary>
    public static void SendHarvestGoods(string goodsID, string kind, int goodsPos) =>
        Send(HarvestGoods, "UserHarvestGoods", goodsID, kind, Place.CurQuarterTown, goodsPos);

    /// <summary>
    /// Here the caller names the quarter; it isn't read from the current place.
    /// </summary>
    public static void SendDataHasClother(string quarter, int position) =>
        Send(HasClother, "UserHasClother", quarter, position);

    public static void SendDataInventoryToAddClother(string idClother) => Send(Clother, "UserGetClother", idClother);

    public static void SendBuyClother(string idClother) => Send(Clother, "BuyClother", idClother);

    public static void SendDataInventoryToUserSlotPants(string idClother, string idClotherSlot, string IDgenerate) =>
        Send(UseClother, "UseClotherPants", idClother, idClotherSlot, IDgenerate);

    public static void SendDataInventoryToUserSlotShirt(string idClother, string idClotherSlot, string IDgenerate) =>
        Send(UseClother, "UseClotherShirt", idClother, idClotherSlot, IDgenerate);

    public static void SendDataInventoryToDeleteClother(string IDgenerate) => Send(DeleteClother, "UserDeleteClother", IDgenerate);

    public static void SendOpenQuarterTown(int PositionOnClick) =>
        Send(OpenBarrier, "UserOpenBarrier", PositionOnClick, Place.CurQuarterTown);

    public static void SendDataToupdateQuarter(string kp, int currentLevel) => Send(UpdateQuarter, "UserUpdateQuarter", kp, currentLevel);

    public static void SendDataToupdateQuarterComplte(string kp, int currentLevel) =>
        Send(UpdateQuarter, "UserUpdateQuarterComplete", kp, currentLevel);

    public static void SendBuyVehicle(string vehicleID) => Send(BuyVehicle, "UserBuyVehicle", vehicleID);

    public static void SendUseVehicle(string vehicleID, string vehicleGID, string vehicleInGID) =>
        Send(UseVehicle, "UserUseVehicle", vehicleID, vehicleGID, vehicleInGID);

    public static void SendSellVehicle(string vehicleID, string vehicleGID) => Send(SellVehicle, "UserSellVehicle", vehicleID, vehicleGID);

    /// <summary>
    /// Looked up again on each use, so a command follows whichever game is current instead of
    /// holding on to an old one's place.
    /// </summary>
    private static QuarterTownPlace Place => Game.Current.Values.Get<QuarterTownPlace>();

    /// <summary>
    /// The values must match the template's slots from 3 upwards in number and order; the compiler
    /// can't check this. Commands on Basic pass none.
    /// </summary>
    private static void Send(string template, string kind, params object?[] values)
    {
        // Before a login reply is stored this is null, and the id and token then reach Fill as
        // nulls.
        var login = DataCenter.Instance.UserResponse?.Data;
        // For SendBuyVehicle("7") this gives kind, id, token, "7", so the vehicle id fills slot 3.
        object?[] all = [kind, login?.id, login?.token, .. values];
        var text = CommandTemplate.Fill(template, all);
        // Fill gives null when it produces no command; nothing goes to the socket then.
        if (text is null) return;
        WebSocketMain.Instance.SendDataString(text);
    }
}
