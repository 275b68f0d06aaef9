using System.Text;
using Town.Client.Core;

namespace Town.Client.Net;

/// <summary>Builds the event socket's one command, the global chat line, and hands it to the event socket.</summary>
public static class HandleSendDataEvent
{
    private const string ChatAll = "{{\"kind\":\"{0}\",\"uid\":\"{1}\",\"token\":\"{2}\",\"mes\":\"{3}\"}}";

    /// <summary>Sends <paramref name="line"/> (already filtered) to every player; it travels as hex text.</summary>
    public static void SendMessageAll(string line)
    {
        var login = DataCenter.Instance.UserResponse?.Data;
        var text = CommandTemplate.Fill(ChatAll, "GetMesNSendAll", login?.id, login?.token,
            Utils.ConvertStringToHex(line ?? string.Empty, Encoding.Unicode));
        if (text is null) return;
        WebsocketEvent.Instance.SendDataString(text);
    }
}
