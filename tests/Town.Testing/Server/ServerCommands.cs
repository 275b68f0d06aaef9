/*
 * Builds the JSON text of single socket commands by string interpolation, each carrying its kind
 * plus the player's id and token from sign-in. Spacing, key order and quoting are part of the
 * result, so they differ between commands and a serializer would not reproduce them. Nothing is
 * escaped: arguments must already fit inside a JSON string, which is why player-written text is
 * passed through Hex first. The methods only return text; sending it is the caller's step.
 */
using System.Globalization;

namespace Town.Testing.Server;

/// <summary>Main-, event- and cafe-socket commands written exactly as the client's templates write them.</summary>
public static class ServerCommands
{
    /// <summary>
    /// For kinds that need nothing beyond the player's identity.
    /// </summary>
    public static string Basic(string kind, SignedInPlayer p) =>
        $"{{\"kind\":\"{kind}\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\"}}";

    /// <summary>
    /// The sex travels as the quoted word "True" (female) or "False", not as a JSON boolean;
    /// hexName is expected in the form Hex returns.
    /// </summary>
    public static string Name(SignedInPlayer p, string hexName, bool female) =>
        $"{{\"kind\":\"UpdateInfoUser\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"sex\":\"{(female ? "True" : "False")}\",\"nn\":\"{hexName}\"}}";

    /// <summary>
    /// The count is a bare number; in the closing braces the first ends the placeholder and the
    /// other two write one, so 3 ends the text as "count":3}.
    /// </summary>
    public static string BuyGoods(SignedInPlayer p, string kind, int count) =>
        $"{{\"kind\":\"UserBuyGoods\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"idgoods\":\"{kind}\",\"count\":{count.ToString(CultureInfo.InvariantCulture)}}}";

    /// <summary>
    /// The position is written twice, as a number and inside the collider name: 4 gives
    /// "position":4 and "GoodsCollider4".
    /// </summary>
    public static string AddGoods(SignedInPlayer p, int position, string kind, string quarter, string itemId) =>
        $"{{\"kind\":\"UserAddGoodsToQ\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"position\":{position},\"kindGoods\":\"{kind}\",\"curquarter\":\"{quarter}\",\"collider\":\"GoodsCollider{position}\",\"positionitem\":\"{itemId}\"}}";

    /// <summary>
    /// The quarter goes under "cur" here, not "curquarter" as when goods are added, and the space
    /// before "pos" belongs to the text.
    /// </summary>
    public static string Harvest(SignedInPlayer p, string lotId, string kind, string quarter, int position) =>
        $"{{\"kind\":\"UserHarvestGoods\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"idG\":\"{lotId}\",\"kindGoods\":\"{kind}\",\"cur\":\"{quarter}\", \"pos\":{position}}}";

    /// <summary>
    /// The quarter's key is "kp" in this command.
    /// </summary>
    public static string HasClother(SignedInPlayer p, string quarter, int position) =>
        $"{{\"kind\":\"UserHasClother\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"kp\":\"{quarter}\", \"pos\": {position}}}";

    /// <summary>
    /// Names the piece by its code alone, under "idC".
    /// </summary>
    public static string GetClother(SignedInPlayer p, string code) =>
        $"{{\"kind\":\"UserGetClother\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"idC\":\"{code}\"}}";

    /// <summary>
    /// Same fields as UserGetClother; only the kind tells the two apart.
    /// </summary>
    public static string BuyClother(SignedInPlayer p, string code) =>
        $"{{\"kind\":\"BuyClother\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"idC\":\"{code}\"}}";

    /// <summary>"UseClotherShirt" or "UseClotherPants": the code to wear, the code worn now (or empty) and the piece's key.</summary>
    public static string UseClother(SignedInPlayer p, string kind, string code, string worn, string idg) =>
        $"{{\"kind\":\"{kind}\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"idC\":\"{code}\",\"idS\":\"{worn}\",\"idG\": \"{idg}\"}}";

    /// <summary>
    /// Takes the piece's own key under "idG", not its clothing code.
    /// </summary>
    public static string DeleteClother(SignedInPlayer p, string idg) =>
        $"{{\"kind\":\"UserDeleteClother\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"idG\":\"{idg}\"}}";

    /// <summary>
    /// Shares the "position" and "curquarter" keys with AddGoods.
    /// </summary>
    public static string OpenBarrier(SignedInPlayer p, int position, string quarter) =>
        $"{{\"kind\":\"UserOpenBarrier\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"position\":{position},\"curquarter\":\"{quarter}\"}}";

    /// <summary>"UserUpdateQuarter" or "UserUpdateQuarterComplete" with a quarter key and a level.</summary>
    public static string Quarter(string kind, SignedInPlayer p, string quarter, int level) =>
        $"{{\"kind\":\"{kind}\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"kp\": \"{quarter}\",\"lv\": {level.ToString(CultureInfo.InvariantCulture)}}}";

    /// <summary>
    /// Only the model is sent, since no vehicle key is involved yet.
    /// </summary>
    public static string BuyVehicle(SignedInPlayer p, string model) =>
        $"{{\"kind\":\"UserBuyVehicle\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"vid\":\"{model}\"}}";

    /// <summary>The model and key of the vehicle to ride, and the key of the one ridden now.</summary>
    public static string UseVehicle(SignedInPlayer p, string model, string idg, string ridden) =>
        $"{{\"kind\":\"UserUseVehicle\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"vid\":\"{model}\",\"vgid\":\"{idg}\",\"vguid\":\"{ridden}\"}}";

    /// <summary>
    /// Sends both the model and the key of the vehicle being sold.
    /// </summary>
    public static string SellVehicle(SignedInPlayer p, string model, string idg) =>
        $"{{\"kind\":\"UserSellVehicle\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"vid\":\"{model}\",\"vgid\":\"{idg}\"}}";

    /// <summary>
    /// The line must already be hex and goes under "mes", whereas the cafe chat uses "chat".
    /// </summary>
    public static string Chat(SignedInPlayer p, string hexLine) =>
        $"{{\"kind\":\"GetMesNSendAll\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"mes\":\"{hexLine}\"}}";

    /// <summary>
    /// Gives the same text as Basic with the kind "CafeJoin"; no room is named, because the
    /// socket's address selects it.
    /// </summary>
    public static string CafeJoin(SignedInPlayer p) =>
        $"{{\"kind\":\"CafeJoin\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\"}}";

    /// <summary>
    /// Expects a line already passed through Hex: "Hi" becomes "48006900".
    /// </summary>
    public static string CafeChat(SignedInPlayer p, string hexLine) =>
        $"{{\"kind\":\"CafeChat\",\"uid\":\"{p.Id}\",\"token\":\"{p.Token}\",\"chat\":\"{hexLine}\"}}";

    /// <summary>The casino join, "addCasino", as the client writes it; <paramref name="room"/> goes in as it is given (quoted or not).</summary>
    public static string AddCasino(SignedInPlayer p, string room, string? uid = null, string? token = null) =>
        $"{{\"room\":{room},\"kind\":\"addCasino\",\"uid\":\"{uid ?? p.Id}\",\"token\":\"{token ?? p.Token}\"}}";

    /// <summary>Player text as the wire carries it: UTF-16 little-endian bytes in upper-case hex.</summary>
    public static string Hex(string text) => Convert.ToHexString(System.Text.Encoding.Unicode.GetBytes(text));
}
