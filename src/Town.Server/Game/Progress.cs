using Town.Server.Balance;
using Town.Server.Storage;

namespace Town.Server.Game;

/// <summary>Experience gains: whole levels are taken off along the curve until the rest is below the next level's need.</summary>
internal static class Progress
{
    /// <summary>Adds experience to the player's row in memory; true when the level rose.</summary>
    public static bool GainExperience(PlayerRecord player, double amount, ExperienceCurve curve)
    {
        var before = player.Level;
        player.Experience += amount;
        while (player.Level < curve.MaxLevel && player.Experience >= curve.NextExperience(player.Level))
        {
            player.Experience -= curve.NextExperience(player.Level);
            player.Level++;
        }
        return player.Level > before;
    }
}
