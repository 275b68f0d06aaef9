namespace Town.Server;

/// <summary>
/// How a server joins a cluster of silos that share one PostgreSQL store (which also holds Orleans' membership tables):
/// players, cafe rooms, card tables and announcements are then hosted by Orleans grains on whichever silo holds them.
/// A port of 0 picks a free one (reported by the host).
/// </summary>
public sealed class ClusterSettings
{
    /// <summary>The silos sharing this id (and the membership database) form one cluster.</summary>
    public string ClusterId { get; set; } = "town";

    /// <summary>Silo-to-silo port.</summary>
    public int SiloPort { get; set; }

    /// <summary>Orleans client gateway port.</summary>
    public int GatewayPort { get; set; }

    /// <summary>How often a silo renews its place in the directory of every silo's sockets.</summary>
    internal TimeSpan Renewal { get; set; } = TimeSpan.FromSeconds(5);
}
