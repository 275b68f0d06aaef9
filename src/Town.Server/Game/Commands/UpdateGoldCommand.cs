/*
 * Answers from the player in the context without touching the database, so Writes is false; the
 * invariant culture keeps the number's text independent of the server's locale.
 */
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>"UpdateGold": the player's gold as integer text.</summary>
internal sealed class UpdateGoldCommand : IGameCommand
{
    public string Kind => "UpdateGold";

    public bool Writes => false;

    public CommandResult Run(CommandContext context) =>
        CommandResult.Accept(new GoldUser { kind = Kind, gold = context.Player.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture) });
}
