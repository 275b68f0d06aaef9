using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Town.Server.Security;

namespace Town.Server.Admin;

/// <summary>
/// The "admin grant" verb: finds the running server of a data directory by the port it wrote there,
/// proves itself with the directory's admin key, and trusts only the directory's own certificate.
/// </summary>
internal static class AdminClient
{
    public static async Task<(int ExitCode, string Message)> GrantAsync(string dataDirectory, string account, int? level, long? gold, CancellationToken cancel = default)
    {
        var directory = Path.GetFullPath(dataDirectory);
        string portText;
        byte[] key;
        X509Certificate2 certificate;
        try
        {
            portText = File.ReadAllText(AdminKey.PortPath(directory)).Trim();
            key = OwnerOnlyFile.Read(AdminKey.KeyPath(directory));
            certificate = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(directory, "tls", "server.crt"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            return (1, $"no running server found for data directory '{dataDirectory}' (is it started with that --data-dir?): {e.Message}");
        }
        // NumberStyles.None takes digits only, so "+8080" or "8,080" is refused; the Trim above
        // has already dropped a line break at the end.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            return (1, $"'{AdminKey.PortPath(directory)}' does not hold a port number");

        using (certificate)
        {
            // With CustomRootTrust the chain must end in the certificate added below, not in a
            // root of the machine's store. The host name check still applies, so the certificate
            // has to cover 127.0.0.1.
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(certificate);
            using var http = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy } })
            {
                BaseAddress = new Uri($"https://127.0.0.1:{port}"),
                Timeout = TimeSpan.FromSeconds(30),
            };
            var fields = new List<KeyValuePair<string, string>> { new("account", account) };
            // A null level or gold is left out of the form, which the endpoint reads as "leave
            // this value unchanged".
            if (level is { } l) fields.Add(new("level", l.ToString(CultureInfo.InvariantCulture)));
            if (gold is { } g) fields.Add(new("gold", g.ToString(CultureInfo.InvariantCulture)));
            using var request = new HttpRequestMessage(HttpMethod.Post, AdminEndpoint.GrantPath) { Content = new FormUrlEncodedContent(fields) };
            request.Headers.TryAddWithoutValidation(AdminEndpoint.KeyHeader, AdminKey.Text(key));
            try
            {
                using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
                return response.IsSuccessStatusCode ? (0, "granted: " + text) : (1, $"refused ({(int)response.StatusCode}): {text}");
            }
            catch (HttpRequestException e)
            {
                return (1, $"no server answers on admin port {port} of 127.0.0.1 (is it running?): {e.Message}");
            }
            catch (TaskCanceledException)
            {
                return (1, $"the server on admin port {port} did not answer in time");
            }
        }
    }
}
