using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Town.Client.Platform;

/// <summary>Reads the one extra trusted root certificate (PEM or DER) named by a setting, and checks a server against it.</summary>
public static class HttpTrustedRoot
{
    /// <summary>
    /// The check of a TLS server (HTTPS and wss) that may end at the extra root. It runs only after the
    /// standard checks: a wrong name or a missing certificate stays refused; an untrusted chain is accepted
    /// only if it ends at <paramref name="root"/>.
    /// </summary>
    public static bool Validates(X509Certificate2? root, X509Certificate? certificate, X509Chain? chain, System.Net.Security.SslPolicyErrors errors)
    {
        if (errors == System.Net.Security.SslPolicyErrors.None) return true;
        if (errors != System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || root is null) return false;

        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(root);
        // A self-signed root publishes no revocation list.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(new Oid("1.3.6.1.5.5.7.3.1"));
        if (chain != null)
        {
            foreach (var element in chain.ChainElements)
                if (!ReferenceEquals(element.Certificate, leaf)) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            custom.ChainPolicy.ExtraStore.AddRange(chain.ChainPolicy.ExtraStore);
        }
        return custom.Build(leaf);
    }

    /// <summary>Loads the certificate, or gives a one-line reason why it cannot be used.</summary>
    public static bool TryLoad(string path, out X509Certificate2? certificate, out string error)
    {
        certificate = null;
        error = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "no trusted root file given";
            return false;
        }
        if (Directory.Exists(path) || !File.Exists(path))
        {
            error = $"the trusted root file '{path}' does not exist";
            return false;
        }
        try
        {
            certificate = X509CertificateLoader.LoadCertificateFromFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            error = $"the trusted root file '{path}' is not a readable certificate: {e.Message}";
            return false;
        }
    }
}
