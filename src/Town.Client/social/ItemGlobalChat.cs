using System.Globalization;
using Town.Engine;

namespace Town.Client.Social;

/// <summary>One line of the global chat: the sender's name in green, then the text as sent.</summary>
public class ItemGlobalChat : Behaviour
{
    public const string NameFormat = "<color=#58E524>{0}</color>:";

    public Text? textContent;
    public Text? nameContent;

    public void SetContentChat(string name, string content)
    {
        if (textContent is not null) textContent.Value = content;
        if (nameContent is not null) nameContent.Value = string.Format(CultureInfo.InvariantCulture, NameFormat, name);
    }
}
