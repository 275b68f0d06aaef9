namespace Town.Client.Social;

/// <summary>
/// One prize of the lucky wheel as the player hears of it: "gold", "experience" or "nothing", the amount as
/// shown, and the text of the winners' notice (empty for a prize nobody else hears of).
/// </summary>
public sealed record WheelPrize(int Prize, string Kind, string Shown, string Notice)
{
    /// <summary>The sixteen prizes in the order of the wheel's segments.</summary>
    public static readonly IReadOnlyList<WheelPrize> Table =
    [
        new(1, "gold", "100,000", "100k vàng"),
        new(2, "gold", "150,000", "150k vàng"),
        new(3, "gold", "10,000", ""),
        new(4, "gold", "50,000", ""),
        new(5, "experience", "50", ""),
        new(6, "experience", "10", ""),
        new(7, "gold", "15,000", ""),
        new(8, "gold", "20,000", ""),
        new(9, "experience", "100", "100 exp"),
        new(10, "gold", "40,000", ""),
        new(11, "nothing", "", ""),
        new(12, "experience", "250", "250 exp"),
        new(13, "gold", "300,000", "300k vàng"),
        new(14, "gold", "120,000", "120k vàng"),
        new(15, "nothing", "", ""),
        new(16, "gold", "200,000", "200k vàng"),
    ];

    public static WheelPrize? Of(int prize) => prize is >= 1 and <= 16 ? Table[prize - 1] : null;
}
