using Microsoft.Extensions.Hosting;

namespace Town.Server.Hosting;

/// <summary>
/// A lifetime that leaves the process's signals alone: the server may run inside another program
/// (the desktop game), which decides itself when to stop it.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
