using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "UpdateInfoUser": names the character once. The name is hex text of 1 to 24 characters without
/// control characters; the sex is "True" (female) or "False" (male).
/// </summary>
internal sealed class UpdateInfoUserCommand : IGameCommand
{
    public const int MaxNameCharacters = 24;

    public string Kind => "UpdateInfoUser";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        if (player.Named) return CommandResult.Err(command, "already named");
        var sex = command.String("sex");
        if (sex is not ("True" or "False")) return CommandResult.Err(command, "sex must be True or False");
        var name = command.String("nn");
        if (!HexText.IsPlayerText(name, MaxNameCharacters)) return CommandResult.Err(command, "name must be 1 to 24 characters");
        player.NickName = name!.ToUpperInvariant();
        player.Sex = sex == "True";
        Players.SetName(context.Db, context.Tx, player);
        return CommandResult.Accept(new KindOnly { kind = Kind });
    }
}
