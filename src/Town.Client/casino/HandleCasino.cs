using Microsoft.Extensions.Logging;
using Town.Client.Cafe;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Casino;

/// <summary>
/// The card table as the player sees it: keeps the game's point, shows three cards adding up to it when the count
/// reaches 1, puts the gold the table reports on the guests' cards, plays the winner's cheer, and after each gold
/// change asks the main server for the player's own gold. Every message acts on the main thread in arrival order.
/// </summary>
public class HandleCasino : Behaviour
{
    public const string PlayingCardTemplate = "Cafe/PlayingCard";

    public int point;
    public GameObject? playingCasino;
    public GameObject? CharacterCafe;

    public static HandleCasino? Instance => Game.CurrentOrNull?.Instances.Get<HandleCasino>();

    protected override void Awake()
    {
        if (Game.Instances.Register(this) != this) return;
        var table = WebSocketClient.Instance.Channel;
        table.On<WsPoint>("WSPG", p => EventCountDown("WSPG", p.point), this);
        foreach (var kind in new[] { "WSGU", "WSGUR", "WSWG" })
            table.On<WsGoldWinner>(kind, gold => EventStringData(kind, gold), this);
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<HandleCasino>() == this) Game.Instances.Unregister(this);
    }

    public void EventCountDown(string kind, int value)
    {
        if (kind == "WSPG") point = value;
    }

    public void EventStringData(string kind, WsGoldWinner gold)
    {
        switch (kind)
        {
            case "WSGU":
                playingCasino = null;
                point = 0;
                UpdateGoldInCharacter(gold);
                break;
            case "WSGUR":
                UpdateGoldInCharacter(gold);
                break;
            case "WSWG":
                ApiLog.For<HandleCasino>(Game).LogDebug("casino winner {Uid}", gold.uid);
                UpdateWinner(gold);
                break;
            default:
                return;
        }
        HandleSendDataWS.SendUpdateYellowGold();
    }

    /// <summary>Shows the three cards of the point for seven seconds; nothing for a point of 2 or less.</summary>
    public void StartingGameAnimation()
    {
        if (point <= 2) return;
        var (first, second, third) = HandlePlayingCard(point);
        if (Game.Resources.LoadTemplate(PlayingCardTemplate) is not { } template || Game.FindWithTag("Canvas") is not { } canvas) return;
        var display = Game.Instantiate(template, canvas.Transform);
        playingCasino = display;
        if (display.GetComponent<Casino.HandlePlayingCard>() is not { } cards) return;
        cards.point1 = first;
        cards.point2 = second;
        cards.point3 = third;
        cards.isSetting = true;
        cards.StartCountdownDestroyPlaying();
    }

    /// <summary>The three card values of a point p: q, q and p − 2q with q = p / 3 rounded down.</summary>
    public static (int First, int Second, int Third) HandlePlayingCard(int point)
    {
        var q = point / 3;
        return (q, q, point - 2 * q);
    }

    /// <summary>A new game: the last display is forgotten (it removes itself) and so is the point.</summary>
    public void StopGameAnimation()
    {
        playingCasino = null;
        point = 0;
    }

    /// <summary>Puts the gold on the card record of every guest object named by the uid.</summary>
    public void UpdateGoldInCharacter(WsGoldWinner gold)
    {
        if (string.IsNullOrEmpty(gold.uid) || CharacterCafe is null) return;
        foreach (var t in GuestsNamed(gold.uid))
            if (t.GameObject.GetComponent<CafeCharacter>() is { addCharCafe: { } record }) record.G = gold.gold;
    }

    /// <summary>Every figure named by the uid plays its winner animation.</summary>
    public void UpdateWinner(WsGoldWinner gold)
    {
        if (string.IsNullOrEmpty(gold.uid) || CharacterCafe is null) return;
        foreach (var t in GuestsNamed(gold.uid))
            t.GameObject.GetComponent<HandleAnimCharacter>()?.PlayAnimWinner();
    }

    private IEnumerable<Transform> GuestsNamed(string uid) =>
        Shell.HandleAllButtonGame.SelfAndDescendants(CharacterCafe!.Transform).Skip(1)
            .Where(t => t.GameObject.Name == uid && !t.GameObject.IsDestroyed).ToList();
}
