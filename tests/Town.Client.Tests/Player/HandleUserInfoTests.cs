/*
 * Checks how the user info panel is filled from the store, and what gold and level reports change
 * in the panel and in the stored user. The constructor makes a game current, stores a user and
 * registers the test class itself as sound, effect and rankings button, then builds and fills the
 * panel. The three callbacks write to one list, which therefore shows their order too.
 */
using Town.Client.Character;
using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Tests.Player;

public sealed class HandleUserInfoTests : IDisposable, ILevelUpSound, ILevelUpEffect, IRankedButton
{
    private readonly Game _game = new(new ManualClock());
    /// <summary>
    /// Keeps the game current for the whole test; Dispose ends it.
    /// </summary>
    private readonly Game.Scope _scope;
    private readonly List<string> _calls = new();
    private readonly UserInfo _user = new()
    {
        UID = "1042", Level = 14, Experience = 50, NextExperience = 200, Gold = 1_500_000, RedDolla = 12000, NickName = "56006900C71E7400",
    };
    private readonly HandleUserInfo _panel;

    public HandleUserInfoTests()
    {
        _scope = _game.MakeCurrent();
        // Must come before InitUIUserInfo, which fills the panel from this user.
        DataCenter.Instance.UserInfo = _user;
        _game.Instances.Register<ILevelUpSound>(this);
        _game.Instances.Register<ILevelUpEffect>(this);
        _game.Instances.Register<IRankedButton>(this);
        _panel = new HandleUserInfo(_game);
        _panel.InitUIUserInfo();
    }

    public void Dispose() => _scope.Dispose();

    void ILevelUpSound.PlayLevelUp() => _calls.Add("sound");

    void ILevelUpEffect.PlayAnimationWhenLevelUp() => _calls.Add("effect");

    void IRankedButton.SetAcctiveBtnRanked() => _calls.Add("ranked");

    [Fact]
    public void The_panel_is_filled_from_the_store()
    {
        // The bar is a percentage: 50 of 200 gives 25.
        Assert.Equal(25f, _panel.Experience);
        Assert.Equal("Việt", _panel.nameUser);
        Assert.Equal("14", _panel.levelUser);
        Assert.Equal("1,500,000", _panel.goldMoney);
        // Red money is shown without the thousands separators that gold gets.
        Assert.Equal("12000", _panel.redMoney);
        Assert.Equal("1042", _panel.IdUser);
    }

    /// <summary>
    /// Signs and surrounding spaces are accepted; separators, decimals, letters, empty text and
    /// null are not. 2147483647 is the largest value taken, and one more leaves the old 1,500,000
    /// both shown and stored.
    /// </summary>
    [Theory]
    [InlineData("1500", "1,500", 1500)]
    [InlineData("-20", "-20", -20)]
    [InlineData(" 7 ", "7", 7)]
    [InlineData("12a", "1,500,000", 1_500_000)]
    [InlineData("3000000000", "1,500,000", 1_500_000)]
    [InlineData("2147483647", "2,147,483,647", 2_147_483_647)] // the server's gold ceiling
    [InlineData("2147483648", "1,500,000", 1_500_000)]
    [InlineData("-2147483648", "-2,147,483,648", -2_147_483_648)]
    [InlineData("+42", "42", 42)]
    [InlineData("1,500", "1,500,000", 1_500_000)]
    [InlineData("1500.0", "1,500,000", 1_500_000)]
    [InlineData("", "1,500,000", 1_500_000)]
    [InlineData(null, "1,500,000", 1_500_000)]
    public void A_gold_report_shows_and_stores_a_32_bit_integer_and_changes_nothing_otherwise(string? report, string shown, double stored)
    {
        _panel.UpdateGold(report);

        Assert.Equal(shown, _panel.goldMoney);
        Assert.Equal(stored, _user.Gold);
    }

    [Fact]
    public void Reaching_level_15_from_14_celebrates_stores_and_shows_the_rankings_button_and_a_repeat_only_shows_the_button()
    {
        _panel.UpdateLevel(new LevelUser { level = 15, exp = 30, nextExp = 120 });
        Assert.Equal(["sound", "effect", "ranked"], _calls);
        Assert.Equal(15, _user.Level);
        Assert.Equal("15", _panel.levelUser);
        // 30 of 120 gives 25.
        Assert.Equal(25f, _panel.Experience);
        Assert.Equal(50, _user.Experience); // the bar only; the store keeps its login values

        // Emptied so that the next check sees only what the repeated report does.
        _calls.Clear();
        _panel.UpdateLevel(new LevelUser { level = 15, exp = 60, nextExp = 120 });
        Assert.Equal(["ranked"], _calls);
    }

    [Fact]
    public void Level_14_again_plays_nothing_and_level_0_updates_only_the_text_and_the_bar()
    {
        _panel.UpdateLevel(new LevelUser { level = 14, exp = 10, nextExp = 100 });
        Assert.Empty(_calls);

        // A nextExp of 0 must give an empty bar, not the result of a division by zero.
        _panel.UpdateLevel(new LevelUser { level = 0, exp = 1, nextExp = 0 });
        Assert.Empty(_calls);
        Assert.Equal("0", _panel.levelUser);
        Assert.Equal(0f, _panel.Experience);
        // The stored level stays at 14 although the panel now shows 0.
        Assert.Equal(14, _user.Level);
    }
}
