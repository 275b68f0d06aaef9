/*
 * Builds an account's starting player and inserts it with its first rows, all in the caller's
 * transaction. The player row goes in first, because the barrier and vehicle rows carry its id;
 * the returned record is the one that was inserted.
 */
using System.Data.Common;
using Town.Server.Balance;
using Town.Server.Storage;

namespace Town.Server.Game;

/// <summary>Creates a player for a new account from the balance: closed barriers, an empty cart, a Cub in use.</summary>
internal static class NewAccount
{
    public static PlayerRecord Create(DbConnection c, DbTransaction tx, GameBalance balance, string account, DateTimeOffset now)
    {
        var start = balance.File.Player;
        var player = new PlayerRecord
        {
            Id = Ids.Player(),
            SubId = Ids.Short(),
            Account = account,
            Level = start.StartLevel,
            Experience = 0,
            Gold = start.StartGold,
            RedDolla = start.RedDolla,
            StorageCart = start.StorageCart,
            Inventory = start.Inventory,
            HomeLevel = 1,
            CarHouseLevel = 1,
        };
        Players.Insert(c, tx, player, now);
        // Each quarter in the balance gets one closed row per position, so nine quarters would
        // give 9 x 6 = 54 rows.
        foreach (var quarter in balance.Barriers)
            for (var p = 1; p <= Quarters.Positions; p++)
                BarrierRows.Insert(c, tx, player.Id, quarter.Quarter, p, opened: false);
        VehicleRows.Insert(c, tx, player.Id, Ids.Item(), "V1", inUse: true, price: 0);
        return player;
    }
}
