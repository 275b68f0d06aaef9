using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Town.Server;
using Town.Server.Hosting;
using Town.Server.Security;

var line = ServerCommandLine.Parse(args);
if (line.Error != null)
{
    Console.Error.WriteLine("town-server: " + line.Error);
    return 2;
}

if (line.TokenAccount != null)
{
    if (!SignInTokens.IsValidAccountName(line.TokenAccount))
    {
        Console.Error.WriteLine("town-server: account names are 1 to 64 printable characters");
        return 2;
    }
    try
    {
        var directory = Path.GetFullPath(line.Options.DataDirectory);
        OwnerOnlyFile.CreateDirectory(directory);
        var signIn = new SignInTokens(SigningKey.LoadOrCreate(directory), TimeProvider.System, line.Options.SignInTokenLifetime);
        var token = signIn.Issue(line.TokenAccount, out var expires);
        Console.WriteLine($"Sign-in token for account '{line.TokenAccount}' (data {directory}), accepted until {expires.ToString("u", System.Globalization.CultureInfo.InvariantCulture)}:");
        Console.WriteLine(token);
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"town-server: cannot use data directory '{line.Options.DataDirectory}': {e.Message}");
        return 1;
    }
}

using var loggers = LoggerFactory.Create(b => b
    .SetMinimumLevel(line.LogLevel)
    .AddFilter("Microsoft", LogLevel.Warning)
    .AddSimpleConsole(o => o.SingleLine = true));
line.Options.LoggerFactory = loggers;

var started = await TownServerHost.StartAsync(line.Options);
if (!started.Started)
{
    Console.Error.WriteLine("town-server: " + started.Error);
    return 1;
}

await using var server = started.Server!;
Console.WriteLine($"Town server: https://{server.Address}:{server.ApiPort} and {(server.SocketsOverTls ? "wss" : "ws")}://{server.Address}:{server.GamePort}/game ({server.Ports})");
Console.WriteLine($"Trusted root for clients: {server.PublicCertificatePath}");

using var stop = new CancellationTokenSource();
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
await server.StopAsync();
return 0;

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}
