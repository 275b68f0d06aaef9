using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Town.Client.Platform;

/// <summary>Reads the one extra trusted root certificate (PEM or DER) named by a setting.</summary>
public static class HttpTrustedRoot
{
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
