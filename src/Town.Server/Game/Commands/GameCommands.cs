/*
 * Gathers one command object for each kind the server implements, built from the command classes
 * and, for timed upgrades, from the three tracks.
 */
namespace Town.Server.Game.Commands;

/// <summary>The commands whose rules this server implements.</summary>
internal static class GameCommands
{
    /// <summary>
    /// Each call builds new objects. Shirt and pants are two instances of one class, and the three
    /// tracks expand to six commands, each track's start followed by its completion.
    /// </summary>
    public static IEnumerable<IGameCommand> All() =>
    [
        new UpdateGoldCommand(),
        new UpdateLevelCommand(),
        new UpdateInfoUserCommand(),
        new OpenBarrierCommand(),
        new BuyGoodsCommand(),
        new AddGoodsToQuarterCommand(),
        new HarvestGoodsCommand(),
        new HasClotherCommand(),
        new GetClotherCommand(),
        new BuyClotherCommand(),
        UseClotherCommand.Shirt(),
        UseClotherCommand.Pants(),
        new DeleteClotherCommand(),
        new SpinWheelCommand(),
        new AddGoldAdsCommand(),
        new BuyVehicleCommand(),
        new UseVehicleCommand(),
        new SellVehicleCommand(),
        .. new[] { UpgradeTrack.Home, UpgradeTrack.CarHouse, UpgradeTrack.Quarter }
            .SelectMany(t => new IGameCommand[] { new StartUpgradeCommand(t), new CompleteUpgradeCommand(t) }),
    ];
}
