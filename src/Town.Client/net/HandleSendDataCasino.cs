using Town.Client.Core;

namespace Town.Client.Net;

/// <summary>Builds the casino's one command, the join of the current game, and hands it to the casino socket.</summary>
public static class HandleSendDataCasino
{
    // The login token rides along, checked like every socket command: without it anyone could stake another's gold.
    private const string Join = "{{\"room\":\"{0}\",\"kind\":\"{1}\",\"uid\":\"{2}\",\"token\":\"{3}\"}}";

    /// <summary>Joins the game of the table in cafe room <paramref name="room"/> (1 to 5).</summary>
    public static void SendRegisterCasino(int room)
    {
        var login = DataCenter.Instance.UserResponse?.Data;
        var text = CommandTemplate.Fill(Join, room.ToString(System.Globalization.CultureInfo.InvariantCulture), "addCasino", login?.id, login?.token);
        if (text is not null) WebSocketClient.Instance.SendDataString(text);
    }
}
