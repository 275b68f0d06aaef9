using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Town.Testing.Fixtures;

/// <summary>
/// A throw-away self-signed server certificate for loopback (localhost, 127.0.0.1, ::1): ECDSA P-256,
/// server-authentication usage, no CA flag. <see cref="ServerCertificate"/> carries the key (for Kestrel),
/// <see cref="PublicCertificate"/> is what a client trusts as its one extra root.
/// </summary>
public sealed class FixtureCertificate : IDisposable
{
    private FixtureCertificate(X509Certificate2 server, X509Certificate2 publicOnly)
    {
        ServerCertificate = server;
        PublicCertificate = publicOnly;
    }

    public X509Certificate2 ServerCertificate { get; }

    public X509Certificate2 PublicCertificate { get; }

    /// <summary>Creates a certificate; <paramref name="dnsName"/> set gives one for that name only (no loopback addresses).</summary>
    public static FixtureCertificate Create(string? dnsName = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + (dnsName ?? "localhost"), key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (dnsName != null)
        {
            names.AddDnsName(dnsName);
        }
        else
        {
            names.AddDnsName("localhost");
            names.AddIpAddress(IPAddress.Loopback);
            names.AddIpAddress(IPAddress.IPv6Loopback);
        }
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        using var created = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(2));
        // Kestrel needs a key it can use for the handshake on every platform: round-trip through PKCS#12.
        var pfx = created.Export(X509ContentType.Pkcs12);
        var server = X509CertificateLoader.LoadPkcs12(pfx, null);
        var publicOnly = X509CertificateLoader.LoadCertificate(created.Export(X509ContentType.Cert));
        return new FixtureCertificate(server, publicOnly);
    }

    /// <summary>Writes the public certificate as PEM, as a server writes its server.crt.</summary>
    public void WritePublicPem(string path) => File.WriteAllText(path, PublicCertificate.ExportCertificatePem());

    public void Dispose()
    {
        ServerCertificate.Dispose();
        PublicCertificate.Dispose();
    }
}
