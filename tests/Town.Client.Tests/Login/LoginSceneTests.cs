/*
 * Taps through the login screen and checks its panels, dialog, progress bar and the requests it
 * causes. Most tests talk to a scripted HTTPS server that answers everything for version 0.1.0
 * until a test replaces a reply; two use the game's own server instead. Two opened sockets are
 * taken as the end of a successful load. The failures differ in what follows: a connection error
 * retries from the dialog's button, while a refusal or a failed load needs a new tap on login.
 */
using Town.Client.Login;
using Town.Engine;
using Town.Server;
using Town.Testing.Fixtures;
using Town.Testing.Server;
using static Town.Testing.Fixtures.LoadingReplies;

namespace Town.Client.Tests.Login;

/// <summary>The login screen's flows, driven by taps on the headless harness.</summary>
public sealed class LoginSceneTests : IAsyncLifetime
{
    private ScriptedHttpsServer _scripted = null!;

    public async Task InitializeAsync()
    {
        _scripted = await ScriptedHttpsServer.StartAsync();
        // Gives every path a good answer first; a test then overrides the single reply it is
        // about. The server is new for each test, so overrides and recorded requests do not carry
        // over.
        _scripted.OnAll(All("0.1.0"));
    }

    public async Task DisposeAsync() => await _scripted.DisposeAsync();

    /// <summary>
    /// Leaving the token out means a sign-in that succeeds with "signed". A cancelled one is asked
    /// for with a function that returns null, not with a null function.
    /// </summary>
    private LoginScene Scripted(Func<string?>? token = null, TimeSpan? loginTimeout = null) =>
        new(_scripted.Host, _scripted.Port, _scripted.TrustedRoot, token ?? (() => "signed"), loginTimeout);

    [Fact]
    public void The_screen_opens_on_the_login_panel_with_the_version_label()
    {
        using var scene = Scripted();

        Assert.True(scene.LoginPanelShown);
        Assert.False(scene.ProgressPanelShown);
        Assert.False(scene.DialogShown);
        // Ties the label to the version the application reports, while the next check pins that
        // version to the one the scripted replies are written for.
        Assert.Equal(scene.Harness.App.Version + "-Beta-Testing", scene.Harness.Text("Canvas/Version"));
        Assert.Equal("0.1.0-Beta-Testing", scene.Harness.Text("Canvas/Version"));
    }

    /// <summary>
    /// Values outside 0 to 100 are held at the ends: 130 shows as 100% and -5 as 0%.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, "0%")]
    [InlineData(25, 0.25f, "25%")]
    [InlineData(80, 0.8f, "80%")]
    [InlineData(100, 1f, "100%")]
    [InlineData(130, 1f, "100%")]
    [InlineData(-5, 0f, "0%")]
    public void The_progress_slider_uncovers_its_fill_to_the_value(int value, float fraction, string label)
    {
        using var scene = Scripted();
        // Brings up the progress panel, which is hidden while the login panel shows; the frame
        // after the change lets the layout follow the value.
        scene.Screen.HideLoginShowProgressBar();
        scene.Screen.ChangValueProgressBarLoadData(value);
        scene.Harness.Step();

        const string bar = "Canvas/LoadingToMainGame/ProgressLoadData";
        // The slider runs from 0 to 100, so a fraction of 0.25 must read 25.
        Assert.Equal(fraction * 100, scene.ProgressSlider.Value);
        Assert.False(scene.ProgressSlider.Interactable);
        Assert.Equal(label, scene.Harness.Text(bar + "/Label"));
        var track = Rect(scene, bar);
        var area = Rect(scene, bar + "/FillArea");
        Assert.Equal(track.X, area.X, 2);
        // At 25 the uncovered area is a quarter of the track, starting at the same left edge.
        Assert.Equal(track.Width * fraction, area.Width, 2);
        // The fill picture keeps the track's whole length and is cut to the area, never squeezed into it.
        Assert.Equal(track.Width, Rect(scene, bar + "/FillArea/Fill").Width, 2);
        // Looks at what is really drawn: the bar's fill must appear once, clipped to the width of
        // the area. The parent's name is checked too, so another image called Fill is not picked
        // up.
        var fill = scene.Harness.Draw().Screen.Where(i => i.Source.GameObject.Name == "Fill" && i.Source.GameObject.Transform.Parent?.Name == "FillArea").ToList();
        Assert.Equal(area.Width, Assert.Single(fill).Clip!.Value.Width, 2);
    }

    /// <summary>
    /// Works for elements laid out by a RectTransform; the cast throws for a plain one.
    /// </summary>
    private static RectF Rect(LoginScene scene, string path) => ((RectTransform)scene.Harness.Find(path).Transform).WorldRect;

    [Fact]
    public async Task A_tap_signs_in_and_loads_from_the_real_server_with_progress_25_50_80_100()
    {
        await using var server = await ServerFixture.StartAsync();
        // The token is issued by the same server that will check it, so the sign-in is accepted as
        // a genuine one.
        using var scene = new LoginScene("127.0.0.1", server.Host.ApiPort, server.TrustedRoot, () => server.Host.IssueSignInToken("hoa"));

        scene.TapLogin();
        scene.Harness.Step();
        Assert.False(scene.LoginPanelShown);
        scene.RunUntil(() => scene.Sockets.Calls.Count == 2, "sockets opened");
        scene.Harness.Step(3);

        // The scene notes a value when it differs from the last, so this is the list of distinct
        // steps, with the 0 from the first frame after the tap.
        Assert.Equal(new[] { 0, 25, 50, 80, 100 }, scene.ProgressSeen);
        Assert.True(scene.ProgressPanelShown);
        Assert.False(scene.LoginPanelShown);
        Assert.False(scene.DialogShown);
        // The order matters: the main socket is opened before the event socket.
        Assert.Equal(new[] { "main", "event" }, scene.Sockets.Calls);
        Assert.Equal("100%", scene.Harness.Text("Canvas/LoadingToMainGame/ProgressLoadData/Label"));
    }

    /// <summary>
    /// The same outdated client is used in both cases; just the server's setting decides whether it
    /// is turned away or loads.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task A_client_of_another_version_is_turned_away_by_the_real_server_only_when_it_requires_its_version(bool require, bool loads)
    {
        // The server expects its own build's version unless told otherwise.
        await using var server = await ServerFixture.StartAsync(configure: o => o.RequireClientVersion = require);
        using var scene = new LoginScene("127.0.0.1", server.Host.ApiPort, server.TrustedRoot, () => server.Host.IssueSignInToken("khanh"),
            clientVersion: "0.0.1-old");
        // Guards the test itself: if the build carried this version, the client would not be an
        // outdated one.
        Assert.NotEqual("0.0.1-old", TownServerOptions.BuildVersion());

        scene.TapLogin();
        // Waits for either outcome, so a wrong one fails at the checks below with a clear
        // difference instead of running into the timeout.
        scene.RunUntil(() => scene.DialogShown || scene.Sockets.Calls.Count == 2, "the gate or the end of the load");
        scene.Harness.Step(3);

        if (loads)
        {
            Assert.False(scene.DialogShown);
            // A full load is the login request followed by the tables in their fixed order.
            Assert.Equal(new[] { LoadingReplies.Login }.Concat(TableOrder), scene.Http.Paths);
            return;
        }
        Assert.Equal($"Bạn không thể vào game hãy tải bản {TownServerOptions.BuildVersion()} nhé.", scene.DialogText);
        Assert.Equal("Button/button_red", scene.DialogButtonSprite);
        Assert.False(scene.LoginPanelShown);
        Assert.False(scene.ProgressPanelShown);
        // The gate acts on the login reply, so progress stays at 0, no table is requested and no
        // socket is opened.
        Assert.Equal(new[] { 0 }, scene.ProgressSeen);
        Assert.Equal(new[] { LoadingReplies.Login }, scene.Http.Paths);
        Assert.Empty(scene.Sockets.Calls);
    }

    [Fact]
    public void A_cancelled_sign_in_brings_the_login_panel_back_and_shows_nothing()
    {
        using var scene = Scripted(token: () => null);

        scene.TapLogin();
        scene.Harness.Step();
        scene.RunUntil(() => scene.LoginPanelShown, "login panel back");

        Assert.False(scene.DialogShown);
        // Without a token the login stops before it sends anything to the server.
        Assert.Empty(_scripted.Requests);
        Assert.Contains(scene.Logs.Lines, l => l.EndsWith(": User cancelled login", StringComparison.Ordinal));
    }

    public static TheoryData<int, string> ButtonKinds => new()
    {
        { TypeButtonLoginPanel.FAILURE, "Button/button_red" },
        { TypeButtonLoginPanel.SUCCESS, "Button/button_blue" },
    };

    [Theory]
    [MemberData(nameof(ButtonKinds))]
    public void The_dialog_shows_its_text_with_the_button_of_its_kind_and_another_kind_keeps_the_button(int type, string sprite)
    {
        using var scene = Scripted();

        scene.Screen.ShowDialogServerFailure("Xin chào", type);
        Assert.True(scene.DialogShown);
        Assert.Equal(("Xin chào", sprite), (scene.DialogText, scene.DialogButtonSprite));

        // 7 is neither of the two kinds, so the text changes and the button keeps the picture from
        // the call before.
        scene.Screen.ShowDialogServerFailure("Lần nữa", 7);
        Assert.Equal(("Lần nữa", sprite), (scene.DialogText, scene.DialogButtonSprite));

        // Shown again without a text, it keeps the one it has.
        scene.Screen.HideDialogFailure();
        // Called without arguments, it changes neither text nor button. A failed load relies on
        // this and shows the dialog with the text already there.
        scene.Screen.ShowDialogServerFailure();
        Assert.Equal(("Lần nữa", sprite), (scene.DialogText, scene.DialogButtonSprite));
    }

    private const string ConnectionFailed = "Không kết nối được tới máy chủ. Hãy kiểm tra mạng rồi bấm Thử lại.";
    private const string CertificateRefused = "Chứng chỉ của máy chủ không được tin cậy. Hãy chạy lại trò chơi với --trusted-root.";

    public static TheoryData<string, string> ConnectionErrors => new()
    {
        { "closed port", ConnectionFailed },
        { "untrusted certificate", CertificateRefused },
    };

    [Theory]
    [MemberData(nameof(ConnectionErrors))]
    public void A_connection_error_says_why_over_the_login_panel_and_its_button_retries(string fault, string text)
    {
        // A certificate unrelated to the scripted server's. Trusting it makes that server's
        // certificate fail the check; with the closed port nothing answers, so it plays no part.
        using var other = FixtureCertificate.Create();
        using var scene = fault == "closed port"
            ? new LoginScene("127.0.0.1", FreePort(), other.PublicCertificate, () => "signed")
            : new LoginScene(_scripted.Host, _scripted.Port, other.PublicCertificate, () => "signed");

        scene.TapLogin();
        scene.RunUntil(() => scene.DialogShown, "dialog");
        Assert.Equal(text, scene.DialogText);
        Assert.Equal(("Button/button_red", "Thử lại"), (scene.DialogButtonSprite, scene.DialogButtonLabel));
        // The login panel is back beneath the dialog here, unlike after a refusal, where it stays
        // hidden until the dialog is closed.
        Assert.True(scene.LoginPanelShown);
        Assert.False(scene.ProgressPanelShown);
        Assert.Contains(scene.Logs.Lines, l => l.Contains("--trusted-root") == (fault != "closed port"));

        // The retry signs in again, and fails the same way again.
        scene.Harness.Click("Canvas/PanelFailure/Dialog/BtnOk");
        scene.Harness.Step();
        Assert.False(scene.DialogShown);
        // One frame after the click the dialog and the login panel are both gone, which shows that
        // the button started a new sign-in by itself.
        Assert.False(scene.LoginPanelShown);
        scene.RunUntil(() => scene.DialogShown, "second dialog");
        Assert.Equal(text, scene.DialogText);
        // The refused certificate ends the connection before a request is sent, and the closed
        // port is not this server's, so it has recorded nothing.
        Assert.Empty(_scripted.Requests);
    }

    [Fact]
    public void A_login_past_its_time_limit_offers_a_retry_that_loads_once_the_server_answers()
    {
        // The server takes the login request and leaves it unanswered, so the client's own time
        // limit has to end the wait.
        _scripted.On(LoadingReplies.Login, ScriptedReply.NoAnswer());
        using var scene = Scripted(loginTimeout: TimeSpan.FromMilliseconds(300));

        scene.TapLogin();
        scene.RunUntil(() => scene.DialogShown, "dialog");
        Assert.Equal(ConnectionFailed, scene.DialogText);
        Assert.True(scene.LoginPanelShown);

        // Must be replaced before the retry is clicked, or the second attempt would hang like the
        // first.
        _scripted.On(LoadingReplies.Login, ScriptedReply.Ok(LoginBody("0.1.0", isRequire: false)));
        // The retry answers at once; the short limit was only for the first try, and a loaded machine can take longer.
        LoginFacebook.Instance!.LoginTimeout = TimeSpan.FromSeconds(10);
        scene.Harness.Click("Canvas/PanelFailure/Dialog/BtnOk");
        scene.RunUntil(() => scene.Sockets.Calls.Count == 2, "load after the retry");
        Assert.False(scene.DialogShown);
        // The retry label belonged to the connection error and has been set back to the usual one.
        Assert.Equal("OK", scene.DialogButtonLabel);
    }

    /// <summary>
    /// The first refusal comes from the status alone, with an empty body. The second is a
    /// successful reply that requires version 2.0.0 from a client that reports 0.1.0, and the text
    /// names the required version.
    /// </summary>
    public static TheoryData<int, string, string> Refusals => new()
    {
        { 403, "{}", "Bạn không thể login vào game hãy liên hệ admin nhé." },
        { 200, LoginBody("2.0.0", isRequire: true), "Bạn không thể vào game hãy tải bản 2.0.0 nhé." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_or_the_version_gate_shows_its_red_dialog_and_keeps_the_login_panel_hidden(int status, string body, string text)
    {
        _scripted.On(LoadingReplies.Login, ScriptedReply.WithStatus(status, body));
        using var scene = Scripted();

        scene.TapLogin();
        scene.RunUntil(() => scene.DialogShown, "dialog");
        // Further frames would reveal a panel that comes back late or a load that goes on behind
        // the dialog.
        scene.Harness.Step(3);

        Assert.Equal(text, scene.DialogText);
        Assert.Equal("Button/button_red", scene.DialogButtonSprite);
        Assert.False(scene.LoginPanelShown);
        Assert.False(scene.ProgressPanelShown);
        // The login request is the last one sent; no table is asked for after a refusal.
        Assert.Equal(new[] { LoadingReplies.Login }, _scripted.RequestPaths);

        // The dialog's button closes it and brings the login panel back; a new attempt goes through.
        Assert.Equal("OK", scene.DialogButtonLabel);
        scene.Harness.Click("Canvas/PanelFailure/Dialog/BtnOk");
        scene.Harness.Step();
        Assert.False(scene.DialogShown);
        Assert.True(scene.LoginPanelShown);
        _scripted.On(LoadingReplies.Login, ScriptedReply.Ok(LoginBody("0.1.0", isRequire: false)));
        scene.TapLogin();
        scene.RunUntil(() => scene.Sockets.Calls.Count == 2, "load after the second attempt");
    }

    [Fact]
    public void A_failed_load_erases_settings_and_returns_to_the_login_panel_with_the_dialog()
    {
        // The login and the other tables still answer well, so the failure falls within the load
        // itself.
        _scripted.On(Config, ScriptedReply.WithStatus(500));
        using var scene = Scripted();
        // Kept because a failed load shows the dialog without a text of its own, so whatever it
        // held before must still be there.
        var initialText = scene.DialogText;

        scene.TapLogin();
        scene.RunUntil(() => scene.DialogShown, "dialog");
        scene.Harness.Step(3);

        // The progress runs through to 100 even though one table failed; the failure is shown
        // after that, and no socket is opened.
        Assert.Equal(new[] { 0, 25, 50, 80, 100 }, scene.ProgressSeen);
        Assert.Equal(initialText, scene.DialogText);
        Assert.True(scene.LoginPanelShown);
        Assert.False(scene.ProgressPanelShown);
        Assert.Equal(1, scene.Harness.Settings.EraseCount);
        Assert.Empty(scene.Sockets.Calls);

        // Close the dialog and log in again: the whole sequence runs again.
        _scripted.On(Config, ScriptedReply.Ok(ConfigBody()));
        scene.Harness.Click("Canvas/PanelFailure/Dialog/BtnOk");
        scene.Harness.Step();
        scene.TapLogin();
        scene.RunUntil(() => scene.Sockets.Calls.Count == 2, "second load");
        // Skips the nine requests of the first attempt. The second starts over from the login and
        // asks for all the tables again, not just the one that failed.
        Assert.Equal(new[] { LoadingReplies.Login }.Concat(TableOrder), _scripted.RequestPaths.Skip(9));
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is closed on return,
    /// after the number has been read, so a connection to that port finds nobody listening.
    /// </summary>
    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }
}
