using Microsoft.Extensions.Logging.Abstractions;
using Town.Client.Core;
using Town.Client.Net;

namespace Town.Desktop;

/// <summary>
/// Runs each loading step's decoding once on an empty reply into a scratch store, off the main thread,
/// so that the real replies do not pay for compiling the decoders one table after the other.
/// </summary>
public static class LoadingWarmUp
{
    public static void Run()
    {
        var scratch = new DataCenter();
        foreach (var step in LoadingSteps.All)
        {
            try
            {
                _ = step.Load("{}", scratch, NullLogger.Instance);
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                // An empty reply is not a table; only the decoding mattered.
            }
        }
    }
}
