using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "AddGoldAds": pays the advert reward. The client cannot prove that an advert was watched, so the
/// rewards are spaced by a cool-down and capped per game day.
/// </summary>
internal sealed class AddGoldAdsCommand : IGameCommand
{
    public string Kind => "AddGoldAds";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var balance = context.Rules.Balance;
        var adverts = balance.File.Adverts;
        var day = balance.Day(context.Now);
        if (RewardRows.LastAdvert(context.Db, context.Tx, player.Id) is { } last && context.Now - last < balance.AdvertCooldown)
            return CommandResult.Err(command, "too soon after the last advert");
        if (RewardRows.AdvertsOn(context.Db, context.Tx, player.Id, day) >= adverts.DailyRewards)
            return CommandResult.Err(command, "no advert rewards left today");
        Players.ChangeGold(context.Db, context.Tx, player, adverts.Gold, "advert", context.Now);
        RewardRows.AddAdvert(context.Db, context.Tx, player.Id, day, context.Now, adverts.Gold);
        return CommandResult.Accept(new KindOnly { kind = Kind });
    }
}
