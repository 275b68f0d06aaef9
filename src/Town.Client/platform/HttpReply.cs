namespace Town.Client.Platform;

/// <summary>
/// The end of a request: either a connection error (no status; includes the time limit and a refused
/// certificate) or a status code with the body text.
/// </summary>
public sealed class HttpReply
{
    private HttpReply(bool connectionError, int status, string body, string error, bool certificateRefused = false)
    {
        ConnectionError = connectionError;
        CertificateRefused = certificateRefused;
        Status = status;
        Body = body;
        Error = error;
    }

    public bool ConnectionError { get; }

    /// <summary>The HTTP status, 0 on a connection error.</summary>
    public int Status { get; }

    public string Body { get; }

    /// <summary>A short description of a connection error; never carries request headers or form values.</summary>
    public string Error { get; }

    /// <summary>The connection failed because the server's certificate was not trusted.</summary>
    public bool CertificateRefused { get; }

    public bool TimedOut => ConnectionError && Error == TimedOutText;

    internal const string TimedOutText = "time limit reached";

    public static HttpReply Completed(int status, string body) => new(false, status, body ?? "", "");

    public static HttpReply Failed(string error) => new(true, 0, "", error);

    public static HttpReply RefusedCertificate(string error) => new(true, 0, "", error, certificateRefused: true);

    public override string ToString() => ConnectionError ? $"connection error: {Error}" : $"status {Status}";
}
