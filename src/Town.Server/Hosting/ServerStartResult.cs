namespace Town.Server;

/// <summary>The outcome of starting a server: the running server, or a one-line reason it did not start.</summary>
public sealed class ServerStartResult
{
    private ServerStartResult(TownServerHost? server, string? error)
    {
        Server = server;
        Error = error;
    }

    public TownServerHost? Server { get; }

    public string? Error { get; }

    public bool Started => Server != null;

    internal static ServerStartResult Ok(TownServerHost server) => new(server, null);

    internal static ServerStartResult Failed(string error) => new(null, error);
}
