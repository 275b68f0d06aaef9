using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Town.Server.Security;

/// <summary>
/// The server's TLS certificate: self-signed ECDSA P-256 for localhost, 127.0.0.1 and ::1, created on
/// first start. The key lives in DATA/tls/server.pfx (owner only); the public part in DATA/tls/server.crt
/// is what a client adds as its one extra trusted root.
/// </summary>
internal static class ServerCertificate
{
    public const string FolderName = "tls";
    public const string PublicFileName = "server.crt";
    private const string KeyFileName = "server.pfx";
    private static readonly TimeSpan Lifetime = TimeSpan.FromDays(5 * 365);
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    /// <summary>Loads the certificate or creates it; the result carries the private key for Kestrel.</summary>
    /// <paramref name="servedAddresses"/> are further addresses the certificate must name (a server bound beyond loopback);
    /// a kept certificate that lacks one is made anew.
    public static X509Certificate2 LoadOrCreate(string dataDirectory, DateTimeOffset now, out string publicPath,
        IReadOnlyList<IPAddress>? servedAddresses = null)
    {
        servedAddresses ??= [];
        var folder = Path.Combine(dataDirectory, FolderName);
        OwnerOnlyFile.CreateDirectory(folder);
        var keyPath = Path.Combine(folder, KeyFileName);
        publicPath = Path.Combine(folder, PublicFileName);

        X509Certificate2? existing = null;
        if (File.Exists(keyPath))
        {
            try
            {
                existing = X509CertificateLoader.LoadPkcs12(OwnerOnlyFile.Read(keyPath), null);
                if (!existing.HasPrivateKey || existing.NotAfter.ToUniversalTime() - now.UtcDateTime < RenewBefore
                    || !Names(existing, servedAddresses))
                {
                    existing.Dispose();
                    existing = null;
                }
            }
            catch (CryptographicException)
            {
                existing = null; // unreadable: make a new one rather than refuse to start
            }
        }

        var certificate = existing ?? Create(keyPath, now, servedAddresses);
        var pem = certificate.ExportCertificatePem() + "\n";
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != pem)
            File.WriteAllText(publicPath, pem);
        return certificate;
    }

    private static bool Names(X509Certificate2 certificate, IReadOnlyList<IPAddress> addresses)
    {
        var named = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().SelectMany(e => e.EnumerateIPAddresses()).ToHashSet();
        return addresses.All(named.Contains);
    }

    private static X509Certificate2 Create(string keyPath, DateTimeOffset now, IReadOnlyList<IPAddress> servedAddresses)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        foreach (var address in servedAddresses) names.AddIpAddress(address);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        using var created = request.CreateSelfSigned(now.AddMinutes(-5), now.Add(Lifetime));
        // Kestrel needs a key it can use for the handshake on every platform: round-trip through PKCS#12.
        var pfx = created.Export(X509ContentType.Pkcs12);
        OwnerOnlyFile.Write(keyPath, pfx);
        return X509CertificateLoader.LoadPkcs12(pfx, null);
    }
}
