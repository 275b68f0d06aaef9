using System.Text;
using Town.Client.Core;

namespace Town.Client.Net;

/// <summary>Builds the cafe socket's commands, the room join and the room chat line, and hands them to the cafe socket.</summary>
public static class HandleSendDataCafe
{
    private const string Join = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\"}}";
    private const string Chat = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"chat\":\"{3}\"}}";

    /// <summary>Asks the room for a place; sent as soon as the room connection opens.</summary>
    public static void SendJoin()
    {
        var login = DataCenter.Instance.UserResponse?.Data;
        var text = CommandTemplate.Fill(Join, "CafeJoin", login?.id, login?.token);
        if (text is not null) WebSocketCafe.Instance.SendDataString(text);
    }

    /// <summary>Sends <paramref name="line"/> to the room as hex text; the room echoes it back to everyone, the sender included.</summary>
    public static void SendChat(string line)
    {
        var login = DataCenter.Instance.UserResponse?.Data;
        var text = CommandTemplate.Fill(Chat, "CafeChat", login?.id, login?.token, Utils.ConvertStringToHex(line ?? string.Empty, Encoding.Unicode));
        if (text is not null) WebSocketCafe.Instance.SendDataString(text);
    }
}
