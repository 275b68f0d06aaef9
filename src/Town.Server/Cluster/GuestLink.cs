namespace Town.Server.Cluster;

/// <summary>A guest's socket as grains pass it around: the silo that has it and its connection id there.</summary>
[GenerateSerializer, Immutable]
internal sealed record GuestLink([property: Id(0)] ISiloSockets Silo, [property: Id(1)] long Connection);
