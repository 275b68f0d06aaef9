/*
 * Compares the server's default balance with the client's prize table, so that a change to a prize
 * on one side alone fails the test.
 */
using System.Globalization;
using ClientPrizes = Town.Client.Social.WheelPrize;
using Town.Server.Balance;

namespace Town.Server.Tests.Social;

public class WheelTableTests
{
    [Fact]
    public void The_balance_pays_what_the_client_says_and_announces_exactly_the_prizes_with_a_winners_text()
    {
        var balance = GameBalance.Load("default", out var error);
        Assert.True(balance is not null, error);
        var server = balance.File.SpinWheel.Prizes.OrderBy(p => p.Prize)
            .Select(p => (p.Prize, p.Kind, p.Amount, p.Announce)).ToList();
        // An empty Shown counts as an amount of 0, and text such as 1,000 is read with its
        // separators. Only the server's list is sorted, so the client's table must itself stand in
        // prize order.
        var client = ClientPrizes.Table
            .Select(p => (p.Prize, p.Kind, p.Shown.Length == 0 ? 0L : long.Parse(p.Shown, NumberStyles.AllowThousands, CultureInfo.InvariantCulture), p.Notice.Length > 0))
            .ToList();
        Assert.Equal(client, server);
        Assert.Equal(1, balance.File.SpinWheel.Prizes.Single(p => p.Prize == 6).Weight);
        Assert.All(balance.File.SpinWheel.Prizes.Where(p => p.Prize != 6), p => Assert.Equal(9, p.Weight));
    }
}
