/*
 * Runs the login and the loading of nine tables against a scripted HTTPS server, then checks the
 * requests, the store and what the screen and sockets recorded. InitializeAsync gives good replies
 * for the whole sequence, so a test scripts only the path it wants to differ, before it clicks
 * login. A LoadingRig then takes the click and runs frames until the sockets open or a dialog
 * appears. Later assertions read what the rig and the server have collected by then.
 */
using Town.Client.Login;
using Town.Client.Tests.Net.Support;
using Town.Testing.Fixtures;
using Town.Testing.Server;
using static Town.Testing.Fixtures.LoadingReplies;

namespace Town.Client.Tests.Net;

/// <summary>The loading sequence against scripted servers: the order of the tables and every way it can fail.</summary>
public sealed class LoadingSequenceTests : IAsyncLifetime
{
    /// <summary>
    /// Serves both as the version in the default login reply and as the matching case in
    /// VersionCases. It must equal the client's own version, or that required case would be stopped
    /// at the gate.
    /// </summary>
    private const string ClientVersionText = "0.1.0";
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method. xUnit makes a new
    /// instance of the class per test case, so recorded requests do not carry over between cases.
    /// </summary>
    private ScriptedHttpsServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ScriptedHttpsServer.StartAsync();
        // Comes before a test's own On call, which then replaces the reply for that one path.
        _server.OnAll(All(ClientVersionText));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A null token argument means the default sign-in that yields "signed-token"; a cancelled
    /// sign-in is a function that returns null. A null loginTimeout leaves the client's default
    /// limit in place.
    /// </summary>
    private LoadingRig Rig(TimeSpan? loginTimeout = null, Func<string?>? token = null, CapturedLogs? logs = null) =>
        new(_server.Host, _server.Port, _server.TrustedRoot, token ?? (() => "signed-token"), loginTimeout, logs?.CreateFactory());

    [Fact]
    public void A_complete_load_asks_for_the_nine_tables_in_order_and_opens_the_sockets()
    {
        using var rig = Rig();
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        // Compares the whole list, so a missing, repeated or swapped request fails.
        Assert.Equal(new[] { LoadingReplies.Login }.Concat(TableOrder), _server.RequestPaths);
        var login = _server.Requests[0];
        // A form count of 1 proves that tokenFb is the only field sent.
        Assert.Equal(("POST", "signed-token", 1), (login.Method, login.Field("tokenFb"), login.Form.Count));
        // The login carries no session headers: it is what makes the session.
        Assert.Null(login.Header("Token"));
        Assert.Null(login.Header("ID"));
        foreach (var table in _server.Requests.Skip(1))
        {
            Assert.Equal(PlayerId, table.Header("ID"));
            Assert.Equal(LoginToken, table.Header("Token"));
            // Config is the one table fetched with GET and an empty form; the others post the
            // player's ID in the form as well as in the header.
            if (table.Path == Config)
            {
                Assert.Equal("GET", table.Method);
                Assert.Empty(table.Form);
            }
            else
            {
                Assert.Equal("POST", table.Method);
                Assert.Equal(PlayerId, table.Field("ID"));
            }
        }
        // The bar reaches 100 before the load is over: 25 follows the login, 50 the barriers, 80
        // the goods and 100 the user info, with five tables still to come.
        Assert.Equal(new[] { 25, 50, 80, 100 }, rig.Screen.ProgressValues);
        Assert.Equal(new[] { "main", "event" }, rig.Sockets.Calls);
        Assert.False(rig.Screen.DialogShown);
        Assert.Equal(0, rig.SettingsErased);

        var store = rig.Store;
        Assert.Equal(new[] { "KP1", "KP2", "KP3" }, store.QuartersGameData.ListTown!.Select(t => t.Quarter));
        // KP10 stands after KP2 here; a plain string sort would give KP1, KP10, KP2.
        Assert.Equal(new[] { "KP1", "KP2", "KP10" }, store.QuartersGameData.ListGoods!.Select(g => g.Quarter));
        Assert.Equal(3, store.BaseBarriers!.Count);
        Assert.Equal(1500, store.UserInfo!.Gold);
        Assert.Equal(20, store.CountInventory);
        // Assert.Single returns the only element, so this checks the count and the ID together.
        Assert.Equal("VH01", Assert.Single(store.BaseGoodsMarketLv1!).ID);
        Assert.Equal("c1", Assert.Single(store.ItemInventories!).IDG);
        Assert.NotNull(store.Userinventoty);
        Assert.Single(store.ShopClothers!);
        Assert.Equal(1, store.GameLevelInfor!.Home!.Level);
        Assert.Equal(3, store.HomeBaseLevels!.Count);
        Assert.True(store.VehicleGara![0].InUse);
        Assert.True(store.DataConfig!.SpinGame);
        Assert.Equal("cart-1", Assert.Single(store.CartItems!).IdGenerate);
    }

    [Fact]
    public void Each_table_is_asked_for_only_after_the_previous_reply_was_stored_and_screen_steps_come_a_frame_later()
    {
        using var rig = Rig();
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        // Written out, not read from the loading table, so that a table in the wrong order fails here.
        string[] expectedState =
        [
            "", // login
            "login",
            "login,barriers",
            "login,barriers,goods",
            "login,barriers,goods,user",
            "login,barriers,goods,user,market",
            "login,barriers,goods,user,market,clothes",
            "login,barriers,goods,user,market,clothes,levels",
            "login,barriers,goods,user,market,clothes,levels,tables",
            "login,barriers,goods,user,market,clothes,levels,tables,config",
        ];
        // StateWhenSent is the store snapshot taken just before a request is passed on. For
        // example, the third request, for goods, must find "login,barriers": the barriers are
        // stored and the goods are not.
        Assert.Equal(expectedState, rig.Http.Sent.Select(s => s.StateWhenSent));
        // The progress panel replaces the login panel only in a frame after the login reply was handled.
        Assert.True(rig.Screen.FrameOf("HideLoginShowProgressBar") > rig.Screen.FrameOf("HideLogin"));
        // The first progress value may fall in the same frame as the panel change, but not in an
        // earlier one.
        Assert.True(rig.Screen.FrameOf("HideLoginShowProgressBar") <= rig.Screen.FrameOf("Progress 25"));
    }

    /// <summary>
    /// Each row holds the path that fails, its reply, the progress values shown by then and the
    /// last path requested. A reply with status 200 also fails when its body is cut off, is not
    /// JSON or lacks the expected data. Goods fails with 25 and 50 shown; from MarketGoods on, all
    /// four values have been shown.
    /// </summary>
    public static TheoryData<string, ScriptedReply, int[], string> Failures => new()
    {
        { Config, ScriptedReply.WithStatus(500, "oops"), [25, 50, 80, 100], Config },
        { Barriers, ScriptedReply.Ok(EmptyBarriersBody()), [25], Barriers },
        { Barriers, ScriptedReply.Ok("{\"Data\":{\"UID\":\"p1\"}}"), [25], Barriers },
        { Goods, ScriptedReply.Ok("{\"Data\":{\"Goodlist\":[]}}"), [25, 50], Goods },
        { UserInfo, ScriptedReply.Ok("this is not json"), [25, 50, 80], UserInfo },
        { UserInfo, ScriptedReply.Ok("{\"Other\":1}"), [25, 50, 80], UserInfo },
        { MarketGoods, ScriptedReply.Ok("{}"), [25, 50, 80, 100], MarketGoods },
        { Inventory, ScriptedReply.Ok("[1,2]"), [25, 50, 80, 100], Inventory },
        { GameLevel, ScriptedReply.Ok("{\"Data\":{\"Home\":{\"Level\":\"one\"}}}"), [25, 50, 80, 100], GameLevel },
        { BaseGameLevel, ScriptedReply.Ok("{\"Home\":"), [25, 50, 80, 100], BaseGameLevel },
        { Cart, ScriptedReply.Ok("{\"data\":null}"), [25, 50, 80, 100], Cart },
        { Cart, ScriptedReply.WithStatus(401), [25, 50, 80, 100], Cart },
        { Goods, ScriptedReply.WithStatus(404), [25, 50], Goods },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_table_ends_the_load_erases_settings_shows_the_dialog_and_the_login_panel(
        string path, ScriptedReply reply, int[] progress, string lastPath)
    {
        _server.On(path, reply);
        using var rig = Rig();
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        // The failing table is the last request, so nothing after it in the order was asked for.
        Assert.Equal(lastPath, _server.RequestPaths[^1]);
        Assert.Equal(progress, rig.Screen.ProgressValues);
        Assert.Equal(1, rig.SettingsErased);
        // The exact text "ShowDialog" comes only from the overload without arguments; the other
        // one appends a type and a text. The dialog must come before the panel change.
        Assert.Equal(["ShowDialog", "HideProgressBarShowLogin"], rig.Screen.Calls.TakeLast(2).Select(c => c.Call));
        Assert.Equal("initial text", rig.Screen.DialogText); // the dialog keeps the text it was set up with
        Assert.True(rig.Screen.LoginShown);
        Assert.False(rig.Screen.ProgressShown);
        Assert.Empty(rig.Sockets.Calls);
    }

    [Fact]
    public void Logging_in_again_after_a_failed_load_fetches_all_nine_tables_again_in_order()
    {
        _server.On(Config, ScriptedReply.WithStatus(500));
        using var rig = Rig();
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        _server.On(Config, ScriptedReply.Ok(ConfigBody()));
        // Counts the first load's requests, so that Skip leaves only those of the second.
        var before = _server.RequestPaths.Count;
        rig.ClickLogin();
        // RunUntilLoadingEnds would stop too early here: the recording screen keeps DialogShown
        // true after the first failure. Waiting for both sockets proves that the second load
        // finished.
        rig.RunUntil(() => rig.Sockets.Calls.Count == 2, "second load");

        Assert.Equal(new[] { LoadingReplies.Login }.Concat(TableOrder), _server.RequestPaths.Skip(before));
        // The first load had already stored these lists before Config failed. Three entries rather
        // than six show that the second load replaces them and does not append.
        Assert.Equal(3, rig.Store.QuartersGameData.ListTown!.Count);
        Assert.Equal(3, rig.Store.QuartersGameData.ListGoods!.Count);
    }

    /// <summary>
    /// Only the two conditions together stop the load: the version differs and it is required.
    /// </summary>
    public static TheoryData<string, bool, bool> VersionCases => new()
    {
        // server version, required, load starts
        { "9.9.9", true, false },
        { "9.9.9", false, true },
        { ClientVersionText, true, true },
    };

    [Theory]
    [MemberData(nameof(VersionCases))]
    public void The_version_gate_stops_only_a_required_other_version(string version, bool isRequire, bool loads)
    {
        _server.On(LoadingReplies.Login, ScriptedReply.Ok(LoginBody(version, isRequire)));
        using var rig = Rig();
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        if (loads)
        {
            Assert.Equal(new[] { "main", "event" }, rig.Sockets.Calls);
            return;
        }
        Assert.Equal(new[] { LoadingReplies.Login }, _server.RequestPaths);
        Assert.Equal($"Bạn không thể vào game hãy tải bản {version} nhé.", rig.Screen.DialogText);
        Assert.Equal(TypeButtonLoginPanel.FAILURE, rig.Screen.DialogType);
        // ClickLogin hid the panel and the gate does not bring it back, so the player cannot
        // simply log in again.
        Assert.False(rig.Screen.LoginShown);
        Assert.Empty(rig.Screen.ProgressValues);
        Assert.Equal(0, rig.SettingsErased);
    }

    /// <summary>
    /// A refusal status, a server error, a body that is not JSON and a null Data all end in the
    /// same dialog, so a 200 alone does not count as a login.
    /// </summary>
    [Theory]
    [InlineData(401, "{}")]
    [InlineData(500, "")]
    [InlineData(200, "not json")]
    [InlineData(200, "{\"Data\":null}")]
    public void A_refused_or_unreadable_login_shows_the_refusal_and_loads_nothing(int status, string body)
    {
        _server.On(LoadingReplies.Login, ScriptedReply.WithStatus(status, body));
        using var rig = Rig();
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        Assert.Equal(new[] { LoadingReplies.Login }, _server.RequestPaths);
        Assert.Equal("Bạn không thể login vào game hãy liên hệ admin nhé.", rig.Screen.DialogText);
        Assert.Equal(TypeButtonLoginPanel.FAILURE, rig.Screen.DialogType);
        Assert.False(rig.Screen.LoginShown);
        Assert.Empty(rig.Screen.ProgressValues);
    }

    [Fact]
    public void A_login_that_does_not_answer_within_its_limit_is_a_connection_error()
    {
        _server.On(LoadingReplies.Login, ScriptedReply.NoAnswer());
        using var rig = Rig(loginTimeout: TimeSpan.FromMilliseconds(300));
        // The limit is for the answer: on a loaded machine a cold first handshake alone can take longer.
        rig.OpenConnection(Config);
        // OpenConnection has already put one Config request on the server's list; the last
        // assertion skips it.
        var before = _server.RequestPaths.Count;
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        Assert.Equal("Không kết nối được tới máy chủ. Hãy kiểm tra mạng rồi bấm Thử lại.", rig.Screen.DialogText);
        Assert.Equal(TypeButtonLoginPanel.FAILURE, rig.Screen.DialogType);
        // Retry is set only through ShowDialogRetry, which tells this dialog from a refusal of the
        // same type.
        Assert.True(rig.Screen.Retry);
        Assert.True(rig.Screen.LoginShown);
        // The panel change comes first; the dialog is queued to the next frame.
        Assert.True(rig.Screen.FrameOf("HideProgressBarShowLogin") < rig.Screen.Calls.First(c => c.Call.StartsWith("ShowDialog")).Frame);
        Assert.Equal(new[] { LoadingReplies.Login }, _server.RequestPaths.Skip(before));
    }

    [Fact]
    public void The_login_time_limit_defaults_to_ten_seconds()
    {
        using var rig = Rig();
        // The rig sets LoginTimeout only when given a value, so this reads the default of
        // LoginFacebook itself.
        Assert.Equal(TimeSpan.FromSeconds(10), rig.Login.LoginTimeout);
    }

    [Fact]
    public void A_cancelled_sign_in_shows_the_login_panel_again_and_sends_nothing()
    {
        using var rig = Rig(token: () => null);
        rig.ClickLogin();
        // Neither a socket nor a dialog follows a cancelled sign-in, so RunUntilLoadingEnds would
        // time out. ClickLogin hides the panel, so LoginShown turns true only when the client
        // shows it again.
        rig.RunUntil(() => rig.Screen.LoginShown, "login panel back");

        Assert.Empty(_server.Requests);
        Assert.False(rig.Screen.DialogShown);
    }

    /// <summary>
    /// A null path stands for a load without failures; its status is not used.
    /// </summary>
    public static TheoryData<string?, int> TokenFailures => new()
    {
        { null, 200 },
        { Cart, 401 },
        { Config, 500 },
        { LoadingReplies.Login, 403 },
    };

    [Theory]
    [MemberData(nameof(TokenFailures))]
    public void The_login_and_the_load_never_log_a_token(string? failing, int status)
    {
        // The failing reply carries the login token in its body, so logging that body would be
        // caught below.
        if (failing != null) _server.On(failing, ScriptedReply.WithStatus(status, "{\"token\":\"" + LoginToken + "\"}"));
        var logs = new CapturedLogs();
        using var rig = Rig(logs: logs);
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        // A failure must leave some log line, or the two checks below would pass on an empty log.
        if (failing != null) Assert.NotEmpty(logs.Lines);
        Assert.DoesNotContain("signed-token", logs.All);
        Assert.DoesNotContain(LoginToken, logs.All);
    }
}
