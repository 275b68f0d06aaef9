using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Town.Server.Security;
using Town.Testing.Server;

namespace Town.Server.Tests.Admin;

/// <summary>The "admin grant" verb of the server program against the program serving the same data directory.</summary>
public sealed class AdminProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("town-admin-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_verb_finds_the_running_server_by_its_data_directory_and_says_when_none_runs()
    {
        var program = await ServerProgram.StartAsync(_dir);
        await using (program)
        {
            await SignInAsync("mai", program.ApiPort);

            var granted = await ServerProgram.VerbAsync("admin", "grant", "mai", "--level", "4", "--gold", "9000", "--data-dir", _dir);
            Assert.True(granted.ExitCode == 0, granted.Error);
            Assert.Contains("granted: account 'mai'", granted.Output);
            Assert.Contains("level 1 -> 4, gold 5000 -> 9000", granted.Output);

            var unknown = await ServerProgram.VerbAsync("admin", "grant", "nobody", "--gold", "5", "--data-dir", _dir);
            Assert.Equal(1, unknown.ExitCode);
            Assert.Contains("no player has the account 'nobody'", unknown.Error);
        }

        // Killed, it left its port file behind: the verb says nobody answers there.
        var stopped = await ServerProgram.VerbAsync("admin", "grant", "mai", "--gold", "5", "--data-dir", _dir);
        Assert.Equal(1, stopped.ExitCode);
        Assert.Contains("no server answers on admin port", stopped.Error);
    }

    /// <summary>Signs an account in at the program, which makes its player.</summary>
    private async Task SignInAsync(string account, int apiPort)
    {
        var token = new SignInTokens(SigningKey.LoadOrCreate(_dir), TimeProvider.System, TimeSpan.FromHours(1)).Issue(account)!;
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509CertificateLoader.LoadCertificateFromFile(Path.Combine(_dir, "tls", "server.crt")));
        using var http = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy } });
        using var response = await http.PostAsync($"https://127.0.0.1:{apiPort}/api/LoginAndRegister/login", new FormUrlEncodedContent([new("tokenFb", token)]));
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }
}
