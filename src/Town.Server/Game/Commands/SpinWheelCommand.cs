using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "SpinWheel": takes the price of a spin, draws a prize by the balance's weights, pays it and stores the
/// spin, all in the command's transaction. Every refusal is "SpinWheelErr", the one reply that makes the
/// client's spin button respond again. A big win is announced to every event connection once kept.
/// </summary>
internal sealed class SpinWheelCommand : IGameCommand
{
    public string Kind => "SpinWheel";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var balance = context.Rules.Balance;
        var wheel = balance.File.SpinWheel;
        var day = balance.Day(context.Now);
        if (!wheel.Enabled) return CommandResult.Err(command, "the wheel is not running");
        if (RewardRows.SpinsOn(context.Db, context.Tx, player.Id, day) >= wheel.DailySpins) return CommandResult.Err(command, "no spins left today");
        if (player.Gold < wheel.Cost) return CommandResult.Err(command, "not enough gold");

        Players.ChangeGold(context.Db, context.Tx, player, -wheel.Cost, "wheel spin", context.Now);
        var prize = Draw(wheel.Prizes, context.Rules.Next(wheel.Prizes.Sum(p => p.Weight)));
        switch (prize.Kind)
        {
            case "gold":
                Players.ChangeGold(context.Db, context.Tx, player, prize.Amount, $"wheel prize {prize.Prize}", context.Now);
                break;
            case "experience":
                Progress.GainExperience(player, prize.Amount, balance.File.Experience);
                Players.SetProgress(context.Db, context.Tx, player);
                break;
        }
        RewardRows.AddSpin(context.Db, context.Tx, player.Id, day, context.Now, wheel.Cost, prize.Prize);
        var reply = new SpinGameModel { data = prize.Prize };
        if (!prize.Announce) return CommandResult.Accept(reply);
        var name = player.NickName.Length > 0 ? player.NickName : HexText.Encode(player.Id);
        return CommandResult.AcceptAndAnnounce(reply, [new SpinGameNotiModel { eventSpin = prize.Prize, name = name }]);
    }

    /// <summary>The prize whose share of the weights holds <paramref name="roll"/> (0 to the sum less one), in prize order.</summary>
    private static Balance.WheelPrize Draw(IReadOnlyList<Balance.WheelPrize> prizes, int roll)
    {
        foreach (var prize in prizes.OrderBy(p => p.Prize))
        {
            if (roll < prize.Weight) return prize;
            roll -= prize.Weight;
        }
        return prizes.Last(p => p.Weight > 0);
    }
}
