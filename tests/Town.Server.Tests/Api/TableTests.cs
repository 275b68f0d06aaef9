/*
 * Reads the loading tables of a freshly created player over HTTP and checks the content that a new
 * account must see, then checks that each table refuses a caller without a valid session.
 * InitializeAsync starts a server with the default balance, opens a client and logs in "newcomer",
 * in that order; the content tests then go through Table, which insists on status 200. The refusal
 * test builds its requests by hand with Build, because it has to leave out or falsify single
 * parts. The derived class runs the same tests on the other store.
 */
using System.Text.Json;
using Town.Testing.Postgres;
using Town.Testing.Server;

namespace Town.Server.Tests.Api;

/// <summary>The nine loading tables of a brand-new account, read as the client reads them.</summary>
public class TableTests : IAsyncLifetime
{
    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    /// <summary>
    /// Tables asked for by POST, with the player's ID in the form as well as in the headers. A name
    /// added here joins the refusal test through AllTables.
    /// </summary>
    public static readonly string[] PostTables =
        ["getBarriers", "getGoods", "getuserinfo", "getgoodsmarketlv1", "getinventoryandclother", "getlevelgame", "getbaselevelgame", "getitemcartofuser"];

    private ServerFixture _server = null!;
    private HttpClient _client = null!;
    private SignedInPlayer _player = null!;

    public async Task InitializeAsync()
    {
        // The exact figures asserted below, such as 5000 gold, belong to the balance named here.
        _server = await ServerFixture.StartAsync(balance: "default", store: Store);
        _client = _server.CreateHttpClient();
        _player = await _server.LoginAsync("newcomer");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Fetches a table as the logged-in player. Clone detaches the element from its JsonDocument,
    /// so callers can keep it without holding on to the document.
    /// </summary>
    private async Task<JsonElement> Table(string name)
    {
        var (status, body) = await _server.TableAsync(_client, name, _player);
        Assert.Equal(200, status);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    [StoreFact]
    public async Task The_warm_up_after_a_start_builds_every_table_without_writing_a_row()
    {
        // Needs a server of its own, because InitializeAsync has already logged a player in on the
        // shared one and the counts there would not be zero.
        await using var server = await ServerFixture.StartAsync(balance: "default", store: Store);
        // The counts mean something only after the warm-up has finished, so it is awaited first.
        await server.Host.TablesWarmed;
        Assert.Equal(0L, server.Scalar("SELECT COUNT(*) FROM players"));
        Assert.Equal(0L, server.Scalar("SELECT COUNT(*) FROM gold_ledger"));
    }

    [StoreFact]
    public async Task Barriers_are_six_closed_per_quarter_KP2_to_KP10_with_prices_and_levels_rising()
    {
        var reply = await Table("getBarriers");
        Assert.Equal(_player.Id, reply.GetProperty("Data").GetProperty("UID").GetString());
        // The player's own barriers and the base list must both keep the same rules.
        foreach (var list in new[] { reply.GetProperty("Data").GetProperty("Barriers"), reply.GetProperty("BaseBarriers") })
        {
            var quarters = list.EnumerateArray().ToList();
            // Range(2, 9) starts at 2 and takes nine numbers, giving KP2 to KP10. KP1 has no
            // barriers, though it does appear in the goods table.
            Assert.Equal(Enumerable.Range(2, 9).Select(n => "KP" + n), quarters.Select(q => q.GetProperty("Quarter").GetString()));
            // Null for KP2, which has nothing before it. It starts anew for each list, so the two
            // lists are never compared with each other.
            List<JsonElement>? previous = null;
            foreach (var q in quarters)
            {
                var barriers = q.GetProperty("Barriers").EnumerateArray().ToList();
                Assert.Equal([1, 2, 3, 4, 5, 6], barriers.Select(b => b.GetProperty("Position").GetInt32()));
                Assert.All(barriers, b => Assert.False(b.GetProperty("IsOpened").GetBoolean()));
                if (previous != null)
                {
                    // Compares equal positions of neighbouring quarters, such as position 1 of KP3
                    // with position 1 of KP2. The index is enough, since both lists were found to
                    // run from 1 to 6. Equal values fail too.
                    for (var i = 0; i < 6; i++)
                    {
                        Assert.True(barriers[i].GetProperty("Price").GetDouble() > previous[i].GetProperty("Price").GetDouble(), "prices rise by quarter");
                        Assert.True(barriers[i].GetProperty("Level").GetInt32() > previous[i].GetProperty("Level").GetInt32(), "levels rise by quarter");
                    }
                }
                previous = barriers;
            }
        }
    }

    [StoreFact]
    public async Task Goods_list_every_quarter_with_empty_stalls()
    {
        var reply = await Table("getGoods");
        var lists = reply.GetProperty("Data").GetProperty("Goodlist").EnumerateArray().ToList();
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "KP" + n), lists.Select(l => l.GetProperty("Quarter").GetString()));
        Assert.All(lists, l => Assert.Equal(0, l.GetProperty("Goods").GetArrayLength()));
    }

    [StoreFact]
    public async Task The_player_starts_at_level_1_with_the_starting_gold_and_no_name()
    {
        var data = (await Table("getuserinfo")).GetProperty("Data");
        Assert.Equal(_player.Id, data.GetProperty("UID").GetString());
        Assert.Equal(1, data.GetProperty("Level").GetInt32());
        Assert.Equal(0, data.GetProperty("Experience").GetDouble());
        // Level, gold and cart size are fixed figures, while this, the inventory and the number of
        // vehicles need only be positive, so a change of balance there still passes.
        Assert.True(data.GetProperty("NextExperience").GetDouble() > 0);
        Assert.Equal(5000, data.GetProperty("Gold").GetDouble());
        Assert.Equal("", data.GetProperty("NickName").GetString());
        Assert.Equal(12, data.GetProperty("StorageCart").GetInt32());
        Assert.True(data.GetProperty("Inventory").GetInt32() > 0);
        Assert.True(data.GetProperty("NumberVehicle").GetInt32() >= 1);
    }

    [StoreFact]
    public async Task The_market_offers_VH01_to_VH16_without_VH10_each_lot_named_by_its_kind()
    {
        var offers = (await Table("getgoodsmarketlv1")).GetProperty("Data").EnumerateArray().ToList();
        // Fifteen codes padded to two digits, VH01 to VH16 without VH10. The comparison below also
        // fixes their order.
        var expected = Enumerable.Range(1, 16).Where(n => n != 10).Select(n => $"VH{n:00}").ToList();
        Assert.Equal(expected, offers.Select(o => o.GetProperty("Kind").GetProperty("Kind").GetString()));
        foreach (var o in offers)
        {
            var kind = o.GetProperty("Kind");
            // The lot's ID repeats the code of its kind, so either one can be used to look up an
            // offer.
            Assert.Equal(kind.GetProperty("Kind").GetString(), o.GetProperty("ID").GetString());
            Assert.False(string.IsNullOrWhiteSpace(kind.GetProperty("NameGoods").GetString()));
            Assert.True(o.GetProperty("Price").GetDouble() > 0);
            // Income must exceed the price, so that no lot sells at a loss.
            Assert.True(o.GetProperty("Income").GetDouble() > o.GetProperty("Price").GetDouble());
            Assert.True(o.GetProperty("TotalTimeOfGoods").GetDouble() > 0);
            Assert.True(kind.GetProperty("Experience").GetDouble() > 0);
            Assert.True(kind.GetProperty("Level").GetInt32() >= 1);
        }
        // Also shows that the accented letters survive storage and the JSON reply.
        Assert.Contains(offers, o => o.GetProperty("Kind").GetProperty("NameGoods").GetString() == "Xoài");
    }

    [StoreFact]
    public async Task Clothes_catalogue_has_the_ten_codes_each_offered_in_the_shop_and_the_inventory_is_empty()
    {
        var reply = await Table("getinventoryandclother");
        string[] codes = ["MA01", "MA02", "MQ01", "MQ02", "FA01", "FA02", "FA03", "FQ01", "FQ02", "FQ03"];
        var catalogue = reply.GetProperty("baseclother").EnumerateArray().ToList();
        // Both sides are sorted, so the catalogue may come in any order, but a missing, extra or
        // doubled code fails.
        Assert.Equal(codes.Order(), catalogue.Select(c => c.GetProperty("ID").GetString()!).Order());
        Assert.All(catalogue, c =>
        {
            // The second letter of the code gives the type: "MA01" must have "A" and "FQ03" must
            // have "Q".
            Assert.Equal(c.GetProperty("ID").GetString()![1] == 'A' ? "A" : "Q", c.GetProperty("Ty").GetString());
            Assert.False(string.IsNullOrWhiteSpace(c.GetProperty("Name").GetString()));
            Assert.True(c.GetProperty("Power").GetInt32() + c.GetProperty("Smart").GetInt32() + c.GetProperty("Beati").GetInt32() > 0);
        });
        // The shop spells its key "id" where the catalogue has "ID". GetProperty is
        // case-sensitive, so the two are not interchangeable.
        Assert.Equal(codes.Order(), reply.GetProperty("shop").EnumerateArray().Select(s => s.GetProperty("id").GetString()!).Order());
        Assert.Equal(0, reply.GetProperty("inventory").GetProperty("Item").GetArrayLength());
        Assert.Equal(_player.Id, reply.GetProperty("inventory").GetProperty("UID").GetString());
    }

    [StoreFact]
    public async Task Home_and_car_house_start_at_level_1_with_tables_up_to_4_and_a_Cub_in_use()
    {
        var levels = (await Table("getlevelgame")).GetProperty("Data");
        Assert.Equal(1, levels.GetProperty("Home").GetProperty("Level").GetInt32());
        Assert.False(levels.GetProperty("Home").GetProperty("IsUplevel").GetBoolean());
        Assert.Equal(1, levels.GetProperty("CarHouse").GetProperty("Level").GetInt32());
        Assert.True(levels.GetProperty("CarHouse").GetProperty("Numb").GetInt32() >= 1);
        Assert.False(levels.GetProperty("Quarter").GetProperty("IsUplevel").GetBoolean());

        var tables = await Table("getbaselevelgame");
        foreach (var name in new[] { "Home", "CarHouse", "Quarter" })
            Assert.Equal([2, 3, 4], tables.GetProperty(name).EnumerateArray().Select(r => r.GetProperty("Level").GetInt32()));
        Assert.Equal(Enumerable.Range(1, 7).Select(n => "V" + n), tables.GetProperty("Vehicles").EnumerateArray().Select(v => v.GetProperty("ID").GetString()));
        var garage = tables.GetProperty("VehiclesGara").EnumerateArray().ToList();
        // Single fails on none or several and returns the one vehicle found. It needs an IDG of
        // its own beside the V1 that names its model.
        var cub = Assert.Single(garage);
        Assert.Equal("V1", cub.GetProperty("ID").GetString());
        Assert.True(cub.GetProperty("InUse").GetBoolean());
        Assert.False(string.IsNullOrEmpty(cub.GetProperty("IDG").GetString()));
    }

    [StoreFact]
    public async Task Every_feature_switch_is_on_and_the_cart_is_empty()
    {
        var config = (await Table("getconfig")).GetProperty("Data");
        foreach (var name in new[] { "Tet", "Donate", "Ads", "UpdateHome", "UpdateGara", "UpQuarter", "SpinGame" })
            Assert.True(config.GetProperty(name).GetBoolean(), name);
        // This reply keeps its list under lower-case "data", unlike the "Data" of most tables
        // here.
        Assert.Equal(0, (await Table("getitemcartofuser")).GetProperty("data").GetArrayLength());
    }

    /// <summary>
    /// Tables asked for by GET, without a form. Build and the refusal test choose by this list, and
    /// a name missing from it is sent as POST.
    /// </summary>
    private static readonly string[] GetTables = ["getconfig", "getLevelRanked"];

    /// <summary>
    /// Gives one row per table, so a failure names the table that let the caller in.
    /// </summary>
    public static TheoryData<string> AllTables()
    {
        var data = new TheoryData<string>();
        foreach (var t in PostTables) data.Add(t);
        foreach (var t in GetTables) data.Add(t);
        return data;
    }

    [StoreTheory]
    [MemberData(nameof(AllTables))]
    public async Task A_table_answers_401_and_nothing_else_without_the_players_session(string table)
    {
        // A real login, so its token is valid for somebody and must fail only because it belongs
        // to another player.
        var other = await _server.LoginAsync("someone-else");
        // Most cases spoil a single part of a good request. "unknown player" puts the made-up ID
        // in both header and form, so that the two agree and only the missing player can be the
        // cause.
        var cases = new List<(string Why, HttpRequestMessage Request)>
        {
            ("no headers", Build(table, null, null, _player.Id)),
            ("wrong token", Build(table, _player.Id, _player.Token + "x", _player.Id)),
            ("another player's token", Build(table, _player.Id, other.Token, _player.Id)),
            ("unknown player", Build(table, "Unobody", _player.Token, "Unobody")),
        };
        // These two keep good headers and spoil the form, so they make sense only for POST tables.
        // They show that the form ID must match the session.
        if (!GetTables.Contains(table))
        {
            cases.Add(("form ID of another player", Build(table, _player.Id, _player.Token, other.Id)));
            cases.Add(("no form ID", Build(table, _player.Id, _player.Token, null)));
        }
        foreach (var (why, request) in cases)
        {
            using var response = await _client.SendAsync(request);
            Assert.True(401 == (int)response.StatusCode, why);
            // The body must be empty, so the reply does not tell the caller which part was wrong.
            Assert.Equal("", await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// A null id or token leaves that header out altogether. formId is ignored for GET tables,
    /// which carry no form.
    /// </summary>
    private static HttpRequestMessage Build(string table, string? id, string? token, string? formId)
    {
        var request = new HttpRequestMessage(GetTables.Contains(table) ? HttpMethod.Get : HttpMethod.Post, "/api/loadingdata/" + table);
        if (id != null) request.Headers.TryAddWithoutValidation("ID", id);
        if (token != null) request.Headers.TryAddWithoutValidation("Token", token);
        // Without a form ID another field is sent instead, so the request is still a proper form
        // and lacks nothing but the ID.
        if (!GetTables.Contains(table))
            request.Content = new FormUrlEncodedContent(formId is null ? [new("other", "1")] : [new("ID", formId)]);
        return request;
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class TableTestsOnPostgres : TableTests
{
    /// <summary>
    /// Read by InitializeAsync, and also by the warm-up test when it starts its own server, so both
    /// run on this store.
    /// </summary>
    protected override ServerStore Store => ServerStore.Postgres;
}
