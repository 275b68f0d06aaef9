/*
 * Fills one ranking row from a UserInfo and the place HandleRanked gives it, skipping text fields
 * that are not set.
 */
using System.Globalization;
using System.Text;
using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Social;

/// <summary>One line of a ranking: place, name, level and gold.</summary>
public class ItemRanked : Behaviour
{
    public Text? nameUser;
    public Text? levelUser;
    public Text? goldUser;
    public Text? numbTxt;

    public void SetDataItemRanked(UserInfo user, int place)
    {
        // NickName holds the hex form of UTF-16 text, so it is decoded before display.
        if (nameUser is not null) nameUser.Value = Utils.ConvertHexToString(user.NickName, Encoding.Unicode);
        if (levelUser is not null) levelUser.Value = string.Format(CultureInfo.InvariantCulture, "Cấp Độ {0}", user.Level);
        // Grouped in threes with commas whatever the device's language: 1234567 gives 1,234,567
        // and 0 gives 0.
        if (goldUser is not null) goldUser.Value = string.Format(CultureInfo.InvariantCulture, "Tiền Vàng {0}", user.Gold.ToString("#,##0", CultureInfo.InvariantCulture));
        if (numbTxt is not null) numbTxt.Value = place.ToString(CultureInfo.InvariantCulture);
    }
}
