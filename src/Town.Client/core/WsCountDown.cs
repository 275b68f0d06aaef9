namespace Town.Client.Core;

/// <summary>Casino "WSCD": the countdown in seconds.</summary>
public class WsCountDown
{
    public int counter;
}
