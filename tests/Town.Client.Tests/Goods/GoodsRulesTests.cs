/*
 * Pins the rules of the goods trade that need no running game: time left, templates per kind,
 * customer paths, cart slots and number formats. Most are static functions checked against tables
 * of worked values. CartSlots alone keeps state, so its tests make a new one per case and feed it
 * before reading. The format tests switch the current culture for the length of one test through
 * CultureScope.
 */
using System.Globalization;
using System.Numerics;
using Town.Client.Core;
using Town.Client.GoodsTrade;

namespace Town.Client.Tests.GoodsTrade;

public sealed class GoodsRulesTests
{
    private static BaseGoods Lot(double minutes, string? current, string? added) =>
        new() { ID = "g1", TotalTimeOfGoods = minutes, CurrentTime = current, TimeGoodsAdded = added };

    /// <summary>
    /// Time left is the full time minus current stamp minus added stamp, in seconds. Thirty minutes
    /// is 1800, so ten minutes gone leaves 1200. With 45 minutes gone the result is 1800 - 2700 =
    /// -900: it is not clamped to zero. A missing or unreadable stamp gives the full time, as a
    /// first placement does. Fractions count: 30 - 10.5 = 19.5.
    /// </summary>
    [Theory]
    [InlineData(30, "2026-03-01T10:10:00.000", "2026-03-01T10:00:00.000", false, 1200)]
    [InlineData(30, "2026-03-01T10:45:00.000", "2026-03-01T10:00:00.000", false, -900)] // past due: ready at once
    [InlineData(30, "2026-03-01T00:05:00.000", "2026-02-28T23:55:00.000", false, 1200)] // across midnight and month
    [InlineData(30, "2026-03-01T10:10:00.000", "2026-03-01T10:00:00.000", true, 1800)] // just placed: stamps ignored
    [InlineData(30, "not a time", "2026-03-01T10:00:00.000", false, 1800)]
    [InlineData(30, null, null, false, 1800)]
    [InlineData(0.5, "2026-03-01T10:00:10.500", "2026-03-01T10:00:00.000", false, 19.5)]
    public void The_rest_follows_from_the_server_stamps_or_the_full_time(double minutes, string? current, string? added, bool first, double rest)
    {
        Assert.Equal(rest, GoodsTime.RestSeconds(Lot(minutes, current, added), first), 6);
    }

    /// <summary>
    /// 3725 is 1 * 3600 + 2 * 60 + 5. Hours carry no leading zero, and part seconds are cut, not
    /// rounded: 59.9 stays 59 instead of turning into a minute.
    /// </summary>
    [Theory]
    [InlineData(3725, "1:02:05")]
    [InlineData(90000, "1:00:00")] // hours wrap at a day
    [InlineData(0, "0:00:00")]
    [InlineData(59.9, "0:00:59")]
    [InlineData(86399, "23:59:59")]
    public void The_time_left_is_written_as_hours_minutes_seconds(double rest, string shown)
    {
        Assert.Equal(shown, GoodsTime.Format(rest));
    }

    /// <summary>
    /// The cart path can't be built from the stall path, since the word is Cart or Card and stands
    /// before or after the name, so each kind needs its own entry. A kind without templates gives
    /// an empty stall path but a null cart path, and the scale falls back to 0.4.
    /// </summary>
    [Theory]
    [InlineData("VH01", "Goods/Mango/Mango", 0.5f, "Goods/Mango/MangoCart")]
    [InlineData("VH06", "Goods/Strawberry/Strawberry", 0.5f, "Goods/Strawberry/StrawberryCard")]
    [InlineData("VH09", "Goods/SoftDrink/SoftDrink", 0.35f, "Goods/SoftDrink/CardSoftDrink")]
    [InlineData("VH15", "Goods/VH15/Coconut", 1.4f, "Goods/VH15/CartCoconut")]
    [InlineData("VH16", "Goods/VH16/Nep", 1.5f, "Goods/VH16/CartNep")]
    [InlineData("VH10", "", 0.4f, null)]
    [InlineData(null, "", 0.4f, null)]
    public void Each_kind_has_its_stall_template_scale_and_cart_entry(string? kind, string stall, float scale, string? cart)
    {
        Assert.Equal(stall, GoodsKinds.StallTemplate(kind));
        Assert.Equal(new Vector3(scale, scale, 1), GoodsKinds.StallScale(kind));
        Assert.Equal(cart, GoodsKinds.CartTemplate(kind));
    }

    /// <summary>
    /// VH10 is a shop code although it has no stall template, so the two lookups must not be
    /// merged. "VH+1" guards the digit check: a plain integer parse would accept "+1" as 1.
    /// </summary>
    [Theory]
    [InlineData("VH01", true)]
    [InlineData("VH10", true)]
    [InlineData("VH16", true)]
    [InlineData("VH17", false)]
    [InlineData("VH00", false)]
    [InlineData("VH+1", false)]
    [InlineData("Cart", false)]
    public void The_shop_knows_sixteen_codes(string name, bool known) => Assert.Equal(known, GoodsKinds.IsShopCode(name));

    /// <summary>
    /// Quarters stand 30 apart in two rows of five: KP3 gives 12 + 2 * 30 = 72, and KP6 starts
    /// again at 12 in the lower row. Odd positions use y 1.2 or -19, even ones -1 or -21.
    /// </summary>
    [Theory]
    [InlineData("KP1", 1, 12, 1.2f)]
    [InlineData("KP1", 2, 12, -1f)]
    [InlineData("KP3", 5, 72, 1.2f)]
    [InlineData("KP5", 6, 132, -1f)]
    [InlineData("KP6", 1, 12, -19f)]
    [InlineData("KP7", 4, 42, -21f)]
    [InlineData("KP10", 3, 132, -19f)]
    public void A_customer_spawns_right_of_its_quarter_in_the_row_of_its_stall(string quarter, int position, float x, float y)
    {
        Assert.Equal(new Vector3(x, y, 0), CustomerPath.SpawnPoint(quarter, position));
    }

    /// <summary>
    /// Quarters run from KP1 to KP10 and positions from 1 to 6; the cases just past those ends must
    /// give null, not a point.
    /// </summary>
    [Theory]
    [InlineData("Home", 1)]
    [InlineData("KP11", 1)]
    [InlineData("KP1", 0)]
    [InlineData("KP1", 7)]
    public void No_customer_outside_the_quarters_and_stalls(string quarter, int position) =>
        Assert.Null(CustomerPath.SpawnPoint(quarter, position));

    /// <summary>
    /// The stop depends on the stall's column: -6.5 for positions 1 and 2, -1.5 for 3, 3.5 for 5
    /// and 6, plus the quarter's offset, so KP7 position 3 is 30 - 1.5 = 28.5. Velocity is negative
    /// because the customer walks towards smaller x. Odd positions get a negative sort offset, even
    /// ones a positive.
    /// </summary>
    [Theory]
    [InlineData("KP7", 3, 28.5f, -1.6f, -162)]
    [InlineData("KP1", 1, -6.5f, -1.9f, -161)]
    [InlineData("KP1", 2, -6.5f, -1.7f, 10)]
    [InlineData("KP5", 6, 123.5f, -1.2f, 12)]
    [InlineData("KP9", 5, 93.5f, -1.3f, -163)]
    public void A_customer_walks_left_and_stops_before_its_stall(string quarter, int position, float stopX, float velocity, int sort)
    {
        Assert.Equal(stopX, CustomerPath.StopX(quarter, position));
        Assert.Equal(velocity, CustomerPath.Velocity(position));
        Assert.Equal(sort, CustomerPath.SortOffset(position));
    }

    /// <summary>
    /// From a base of 200, odd positions drop by 150 and even ones rise by 5.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(3, 50)]
    [InlineData(2, 205)]
    [InlineData(6, 205)]
    public void Back_row_goods_draw_behind_and_front_row_goods_in_front(int position, int order) =>
        Assert.Equal(order, CustomerPath.GoodsSortOrder(200, position));

    /// <summary>
    /// A stored size of 0 counts as 12. An overfull cart is not clamped: 14 items in 12 slots leave
    /// -2 free and read "14/12".
    /// </summary>
    [Theory]
    [InlineData(0, 12, 0, "0/12")]
    [InlineData(0, 12, 12, "12/12")]
    [InlineData(20, 20, 3, "3/20")]
    [InlineData(12, 12, 14, "14/12")]
    public void The_cart_has_its_slots_or_twelve(int storageCart, int max, int items, string text)
    {
        var slots = new CartSlots();
        slots.SetMax(new UserInfo { StorageCart = storageCart });
        slots.Update(items);

        Assert.Equal(max, slots.MaxStorageCart);
        Assert.Equal(max - items, slots.NumberInCart);
        Assert.Equal(text, slots.Text);
    }

    [Theory]
    [InlineData(9, 3)]
    [InlineData(0, 12)]
    [InlineData(11, 1)]
    [InlineData(12, 1)] // a full cart still shows a quantity of 1
    public void The_quantity_stays_between_one_and_the_free_slots(int used, int highest)
    {
        var slots = new CartSlots();
        // SetMax is not called, so the default of 12 slots applies and 9 used leave at most 3.
        slots.Update(used);
        Assert.False(slots.Previous());

        // Twenty presses are more than the 12 slots, so the count surely runs into its limit in
        // both directions.
        for (var i = 0; i < 20; i++) slots.Next();
        Assert.Equal(highest, slots.CountNumberOfGoods);

        for (var i = 0; i < 20; i++) slots.Previous();
        Assert.Equal(1, slots.CountNumberOfGoods);
    }

    /// <summary>
    /// The separators follow the current culture: German swaps point and comma. One decimal is
    /// written even for whole amounts.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1250.5 * 2, "2,501.0")]
    [InlineData("en-US", 0, "0.0")]
    [InlineData("de-DE", 1250.5 * 2, "2.501,0")]
    public void Buy_panel_money_uses_the_device_format_with_one_decimal(string culture, double value, string shown)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(shown, GoodsNumberFormat.Money(value));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(15, "15")]
    [InlineData(1440, "1,440")]
    public void Buy_panel_counts_write_nothing_for_zero(double value, string shown)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(shown, GoodsNumberFormat.Count(value));
    }

    /// <summary>
    /// German would group with points, yet the commas stay; 12.6 shows that the value is rounded to
    /// a whole number.
    /// </summary>
    [Theory]
    [InlineData("de-DE", 1234567, "1,234,567")]
    [InlineData("vi-VN", 12.6, "13")]
    public void Detail_panel_numbers_are_the_same_in_every_culture(string culture, double value, string shown)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(shown, GoodsNumberFormat.Detail(value));
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the switch, and Dispose can put it back even when an assertion throws.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
