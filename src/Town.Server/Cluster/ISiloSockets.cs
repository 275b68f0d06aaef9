namespace Town.Server.Cluster;

/// <summary>One silo's sockets, reached from grains on any silo.</summary>
internal interface ISiloSockets : IGrainObserver
{
    /// <summary>Delivers in order; a connection gone already is skipped.</summary>
    Task Deliver(IReadOnlyList<Delivery> deliveries);
}
