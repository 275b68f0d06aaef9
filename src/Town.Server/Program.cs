/*
 * Parses the command line into one of three runs: print a sign-in token, make an admin grant, or
 * serve until a signal arrives. The first two return before any logger or listener is made, and a
 * token request wins if both are set. Exit code 2 means a bad command line or account name, 1 a
 * data directory or start that failed, and a grant returns its client's own code.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Town.Server;
using Town.Server.Admin;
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
        // Must come before the key is loaded, since a new key is written into this directory.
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

if (line.Grant is { } grant)
{
    var (code, message) = await AdminClient.GrantAsync(line.Options.DataDirectory, grant.Account, grant.Level, grant.Gold);
    (code == 0 ? Console.Out : Console.Error).WriteLine(code == 0 ? message : "town-server: " + message);
    return code;
}

using var loggers = LoggerFactory.Create(b => b
    .SetMinimumLevel(line.LogLevel)
    .AddFilter("Microsoft", LogLevel.Warning)
    .AddFilter("Orleans", LogLevel.Warning)
    // Orleans' placement retries log every grain call at information.
    .AddFilter("Polly", LogLevel.Warning)
    .AddSimpleConsole(o => o.SingleLine = true));
line.Options.LoggerFactory = loggers;

var started = await TownServerHost.StartAsync(line.Options);
if (!started.Started)
{
    Console.Error.WriteLine("town-server: " + started.Error);
    return 1;
}

// Locals are disposed in reverse order, so the server goes before the loggers it was given.
await using var server = started.Server!;
Console.WriteLine($"Town server: https://{server.Address}:{server.ApiPort} and {(server.SocketsOverTls ? "wss" : "ws")}://{server.Address}:{server.GamePort}/game ({server.Ports})");
Console.WriteLine($"Trusted root for clients: {server.PublicCertificatePath}");
// A non-zero silo port is taken to mean that Cluster was set, hence the unchecked read.
if (server.SiloPort != 0) Console.WriteLine($"Silo of cluster {line.Options.Cluster!.ClusterId}: silo port {server.SiloPort}, gateway port {server.GatewayPort}");
Console.WriteLine($"Admin endpoint on 127.0.0.1:{server.AdminPort} (for admin grant; its port is in {Path.Combine(server.DataDirectory, "admin.port")})");

// Declared before the two registrations so that it outlives them, as their handler cancels it.
using var stop = new CancellationTokenSource();
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
try
{
    // Ends only by cancellation, so the exception caught below is the normal way to shutdown.
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
await server.StopAsync();
return 0;

void Stop(PosixSignalContext context)
{
    // Suppresses the signal's default action, which would end the process before StopAsync could
    // run.
    context.Cancel = true;
    stop.Cancel();
}
