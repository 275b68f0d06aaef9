/*
 * Times a full login and table load done two ways and prints both medians with their ratio. Run
 * starts a local server and hands it to Measure as a LoadingTarget; Measure alternates LoadOnce
 * and PlainLoad and drops the warm-up rounds. LoadOnce wires a fresh Game to the bench screen and
 * sockets, then pumps its queue until the event socket is asked for, which marks the end of the
 * loading. PlainLoad sends the same requests one after another. A failure on either side throws,
 * so no figures are printed from a partial load.
 */
using System.Diagnostics;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Town.Client.Core;
using Town.Client.Login;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Engine;
using Town.Testing.Server;

namespace Town.Benchmarks.Loading;

/// <summary>
/// Login plus the nine tables through the game's own code (HTTPS client, loading state machine, store),
/// against the same ten requests made plainly with HttpClient in the same run: the login, then the nine
/// tables of the loading's own table of steps with the session it gave. The main-thread queue is drained
/// in a tight loop, so the figure is the code's and the network's cost, not frame waiting.
/// </summary>
public sealed class LoadingBenchmark : ITownBenchmark
{
    public string Name => "loading";

    public string Description => "login + nine tables through the game vs the same login + nine plain HttpClient requests (median)";

    public int Run(string[] args)
    {
        // The first argument is the number of measured runs: "12" gives 12, while nothing, "0",
        // "-3" or "abc" gives 40.
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 40;
        return RunAsync(runs).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int runs)
    {
        // The real server, in process, on free loopback ports with a temporary data directory.
        await using var server = await ServerFixture.StartAsync(balance: "default");
        var target = new LoadingTarget("the local server", "127.0.0.1", server.Host.ApiPort, server.TrustedRoot,
            () => server.Host.IssueSignInToken("bench") ?? throw new InvalidOperationException("no token"));
        return Measure(target, runs);
    }

    internal static int Measure(LoadingTarget target, int runs)
    {
        // Both clients outlive the loop, so the plain one can reuse its pooled connections and the
        // cost of a first TLS handshake falls in the warm-up rounds.
        using var https = new HttpsClient(target.TrustedRoot);
        using var plain = PlainClient(target.TrustedRoot);
        // One sign-in token serves the logins of both sides in all rounds, so issuing it is not
        // timed.
        var token = target.IssueToken();

        // Rounds run but left out of the medians: 40 runs make 45 rounds, and rounds 0 to 4 are
        // discarded.
        const int warmup = 5;
        var game = new List<double>();
        var baseline = new List<double>();
        for (var i = 0; i < warmup + runs; i++)
        {
            // Interleave the two so both see the same machine state; each logs in and gets its own session.
            var g = LoadOnce(https, target, token);
            var b = PlainLoad(plain, target, token);
            if (i < warmup) continue;
            game.Add(g);
            baseline.Add(b);
        }
        var gm = Median(game);
        var bm = Median(baseline);
        Console.WriteLine($"loading against {target.Description}, {runs} runs");
        Console.WriteLine($"  game login + nine tables  : median {gm:F2} ms");
        Console.WriteLine($"  plain login + nine tables : median {bm:F2} ms");
        Console.WriteLine($"  ratio                     : {gm / bm:F2}");
        return 0;
    }

    private static double LoadOnce(HttpsClient https, LoadingTarget target, string token)
    {
        // A new Game per round keeps the tables and session of one load out of the next. It has to
        // be current, and its services registered, before the login starts; all of this happens
        // before the stopwatch.
        var game = new Game(new ManualClock());
        using var scope = game.MakeCurrent();
        var endpoints = game.Values.Get<EndpointSettings>();
        endpoints.Host = target.Host;
        endpoints.ApiPort = target.ApiPort;
        var screen = new BenchScreen();
        var sockets = new BenchSockets();
        game.Instances.Register<IHttpClient>(https);
        game.Instances.Register<ILoginScreen>(screen);
        game.Instances.Register<ILoadingScreen>(screen);
        game.Instances.Register<ISocketConnector>(sockets);
        // Read only for what the getter does, so that this work falls outside the timed part.
        _ = DataCenter.Instance;
        var api = new NetworkApi(game);
        api.Setup();
        var login = new LoginFacebook(game);

        var watch = Stopwatch.StartNew();
        login.Login(token);
        // Done turns true when the loading calls ConnectEventSocket. The queue must be drained
        // here because no frame loop is running to do it. The limit counts passes, not time, so
        // how long a stuck load takes to throw depends on the machine.
        for (long spins = 0; !sockets.Done; spins++)
        {
            game.MainThread.Drain();
            if (screen.Failed) throw new InvalidOperationException("the load failed");
            if (spins > 2_000_000_000) throw new TimeoutException("the load did not end");
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// The clock covers the login, the parsing of its reply and the table requests. Table bodies
    /// are read to the end, so their transfer is counted, but they are not parsed.
    /// </summary>
    private static double PlainLoad(HttpClient plain, LoadingTarget target, string signInToken)
    {
        var watch = Stopwatch.StartNew();
        string id, token;
        using (var login = new HttpRequestMessage(HttpMethod.Post, Api(target) + LoginFacebook.PathLogin))
        {
            login.Content = new FormUrlEncodedContent([new("tokenFb", signInToken)]);
            using var reply = plain.Send(login);
            var body = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if ((int)reply.StatusCode != 200) throw new InvalidOperationException($"login: status {(int)reply.StatusCode}");
            using var json = JsonDocument.Parse(body);
            var data = json.RootElement.GetProperty("Data");
            id = data.GetProperty("id").GetString()!;
            token = data.GetProperty("token").GetString()!;
        }
        // Going through the loading's own steps keeps paths and verbs equal to the game's. The
        // session goes in the headers of all of them, and the POST steps repeat the ID as a form
        // field.
        foreach (var step in LoadingSteps.All)
        {
            using var request = new HttpRequestMessage(step.IsGet ? HttpMethod.Get : HttpMethod.Post, Api(target) + step.Path);
            request.Headers.Add("Token", token);
            request.Headers.Add("ID", id);
            if (!step.IsGet) request.Content = new FormUrlEncodedContent([new("ID", id)]);
            using var reply = plain.Send(request);
            _ = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if ((int)reply.StatusCode != 200) throw new InvalidOperationException($"{step.Path}: status {(int)reply.StatusCode}");
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    private static HttpClient PlainClient(X509Certificate2 root)
    {
        var handler = new SocketsHttpHandler();
        // Custom root trust replaces the system's store, so a certificate is accepted only if its
        // chain ends in the root added below.
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        handler.SslOptions.CertificateChainPolicy.CustomTrustStore.Add(root);
        return new HttpClient(handler);
    }

    private static string Api(LoadingTarget target) => $"https://{target.Host}:{target.ApiPort}";

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. With 1, 2, 3, 10 the middle
    /// is index 2, giving (2 + 3) / 2 = 2.5; an odd count takes the middle value itself.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        var mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}
