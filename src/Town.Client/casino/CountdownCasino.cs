using System.Globalization;
using Town.Client.Cafe;
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Casino;

/// <summary>Shows the table's count and drives the game's steps: at 30 a new game opens the join, at 1 it closes and the cards show.</summary>
public class CountdownCasino : Behaviour
{
    public const int NewGame = 30;

    public int count;
    public Text? UITextcount;

    protected override void Awake() =>
        WebSocketClient.Instance.Channel.On<WsCountDown>("WSCD", c => EventCountDown("WSCD", c.counter), this);

    public void EventCountDown(string kind, int value)
    {
        if (kind == "WSCD") SetCount(value);
    }

    public void SetCount(int value)
    {
        count = value;
        if (UITextcount is not null) UITextcount.Value = value.ToString(CultureInfo.InvariantCulture);
        if (value == 1)
        {
            HandleCafe.Instance?.DisableRegisterCasino();
            HandleCasino.Instance?.StartingGameAnimation();
        }
        if (value == NewGame)
        {
            HandleCafe.Instance?.EnableRegisterCasino();
            HandleCasino.Instance?.StopGameAnimation();
        }
    }
}
