using System.Globalization;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// The panel that offers to open a locked plot: quarter, position, price and level of the tapped barrier,
/// a confirm button that sends the opening at most once per showing, and a close button (the first button
/// under the panel).
/// </summary>
public sealed class PlotPanel
{
    private readonly GameObject? _panel;
    private readonly Button? _confirm;
    private readonly Text? _quarter, _position, _price, _level;

    public PlotPanel(GameObject? panel, Button? confirm, Text? quarter, Text? position, Text? price, Text? level)
    {
        _panel = panel;
        _confirm = confirm;
        (_quarter, _position, _price, _level) = (quarter, position, price, level);
        Buttons = panel?.GetComponentsInChildren<Button>(includeInactive: true) ?? [];
    }

    /// <summary>The buttons under the panel; the first is its close button.</summary>
    public Button[] Buttons { get; }

    /// <summary>The plot number 1 .. 6 shown.</summary>
    public int Position { get; private set; }

    /// <summary>The current quarter when <paramref name="name"/> is one of its barriers, otherwise null.</summary>
    public static Quarter? QuarterOfBarrier(string name)
    {
        var quarter = Quarter.Of(Place.CurQuarterTown);
        if (quarter?.BarrierParent is null) return null;
        var parent = Game.Current.FindIncludingInactive(quarter.BarrierParent);
        if (parent is null) return null;
        foreach (var t in HandleAllButtonGame.SelfAndDescendants(parent.Transform))
            if (t.GameObject.Name == name) return quarter;
        return null;
    }

    public void Open(string quarter, string? barrierName)
    {
        HandleAllButtonGame.SetCanvasOn(_panel);
        if (_confirm is not null) _confirm.Interactable = true;
        if (barrierName is null) return;
        var k = Stall.PositionOfBarrier(barrierName);
        if (k < 1) return;
        Position = k;
        SetText(_quarter, Quarter.Of(quarter)?.Number.ToString(CultureInfo.InvariantCulture) ?? "");
        SetText(_position, k.ToString(CultureInfo.InvariantCulture));
        if (FindBaseBarrier(k) is not { } barrier) return;
        SetText(_price, barrier.Price.ToString(CultureInfo.InvariantCulture));
        SetText(_level, barrier.Level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sends the opening when the player's level allows it; either way the confirm button rests until the next showing.</summary>
    public void Confirm()
    {
        if (_confirm is not null) _confirm.Interactable = false;
        var barrier = FindBaseBarrier(Position);
        if (barrier is not null && (DataCenter.Instance.UserInfo?.Level ?? 0) >= barrier.Level)
            HandleSendDataWS.SendOpenQuarterTown(Position);
        else
            Toast.Show("Không đủ cấp để nâng cấp!", 2, ToastColor.Magenta);
    }

    public void Close() => HandleAllButtonGame.SetCanvasOff(_panel);

    private static QuarterTownPlace Place => Game.Current.Values.Get<QuarterTownPlace>();

    private static Core.Barrier? FindBaseBarrier(int position)
    {
        var place = Place.CurQuarterTown;
        var town = DataCenter.Instance.BaseBarriers?.FirstOrDefault(t => t is not null && t.Quarter == place);
        return town?.Barriers?.FirstOrDefault(b => b is not null && b.Position == position);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
