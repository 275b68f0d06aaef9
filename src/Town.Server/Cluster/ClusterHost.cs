using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Town.Server.Game;
using Town.Server.Sockets;

namespace Town.Server.Cluster;

/// <summary>
/// Makes a server a silo: Orleans in the server's own host, the players', cafe rooms' and card tables' turns moved to grains, and
/// announcements fanned out to every silo's event sockets through the directory grain.
/// </summary>
internal sealed class ClusterHost : IAsyncDisposable
{
    private readonly IGrainFactory _grains;
    private readonly SiloSockets _sockets;
    private ISiloSockets? _here;
    private readonly TimeSpan _renewal;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stopping = new();
    private Task _renewing = Task.CompletedTask;

    private ClusterHost(IGrainFactory grains, SiloSockets sockets, TimeSpan renewal, ILogger log)
    {
        _grains = grains;
        _sockets = sockets;
        _renewal = renewal;
        _log = log;
    }

    /// <summary>The silo port and gateway port this silo uses: the settings', or free ones for 0.</summary>
    public static (int Silo, int Gateway) PortsFor(ClusterSettings settings, IPAddress address) =>
        (settings.SiloPort != 0 ? settings.SiloPort : ServerPorts.FreeBelowEphemeral(address), settings.GatewayPort != 0 ? settings.GatewayPort : ServerPorts.FreeBelowEphemeral(address));

    /// <summary>Adds the silo to the server's host, before it is built.</summary>
    public static void Configure(WebApplicationBuilder builder, ClusterSettings settings, string membership, IPAddress address, (int Silo, int Gateway) ports,
        CommandProcessor commands)
    {
        builder.Services.AddSingleton(commands);
        builder.Services.AddSingleton<SiloPost>();
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "town";
            });
            // Bound to every address, the silo tells the others one of this machine's own.
            var any = address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any);
            silo.ConfigureEndpoints(any ? AdvertisedAddress() : address, ports.Silo, ports.Gateway, listenOnAnyHostAddress: any);
            // A silo that stops answering is declared dead after a few missed probes of 2 s (5 s by default), so its
            // players' grains start again elsewhere soon after it goes.
            silo.Configure<ClusterMembershipOptions>(o => o.ProbeTimeout = TimeSpan.FromSeconds(2));
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = "Npgsql";
                o.ConnectionString = MembershipTables.ForOrleans(membership);
            });
        });
    }

    /// <summary>Moves the turns to grains once the host is built (before any socket is served).</summary>
    // The observer object is held here: Orleans keeps only a weak reference to it.
    public static ClusterHost Attach(IServiceProvider services, ClusterSettings settings, CommandProcessor commands, SocketHub hub, ILogger log)
    {
        var grains = services.GetRequiredService<IGrainFactory>();
        var host = new ClusterHost(grains, new SiloSockets(hub), settings.Renewal, log);
        commands.Turns = new GrainPlayerTurns(grains);
        ISiloSockets Here() => host._here ?? throw new InvalidOperationException("the silo is not running yet");
        hub.Cafe.Rooms = new GrainCafeRooms(grains, Here);
        hub.Casino.Tables.Host = new GrainCasinoTables(grains, Here);
        hub.Casino.Tables.UseCommonSchedule();
        hub.Announce = message => _ = grains.GetGrain<ITownDirectoryGrain>(0).Announce(message);
        hub.SignedInAgain = player => _ = grains.GetGrain<ITownDirectoryGrain>(0).SignedInAgain(player);
        return host;
    }

    /// <summary>Joins the directory (once the silo runs) and keeps renewing the place there.</summary>
    public async Task StartAsync()
    {
        // An object reference needs the running silo.
        _here = _grains.CreateObjectReference<ISiloSockets>(_sockets);
        await RenewAsync().ConfigureAwait(false);
        _renewing = Task.Run(() => RenewLoopAsync(_stopping.Token));
    }

    private async Task RenewLoopAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(_renewal);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false)) await RenewAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task RenewAsync()
    {
        try
        {
            await _grains.GetGrain<ITownDirectoryGrain>(0).Subscribe(_here!).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The directory's silo may just have gone; the next renewal finds its new place.
            _log.LogWarning("Cannot renew this silo's place in the cluster directory: {Error}", e.GetType().Name + ": " + LogText.Clip(e.Message));
        }
    }

    private static IPAddress AdvertisedAddress() =>
        System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a)) ?? IPAddress.Loopback;

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _renewing.ConfigureAwait(false);
        if (_here is not null) _grains.DeleteObjectReference<ISiloSockets>(_here);
        _stopping.Dispose();
    }
}
