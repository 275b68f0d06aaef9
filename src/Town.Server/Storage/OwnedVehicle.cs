namespace Town.Server.Storage;

/// <summary>One vehicle of a garage: its key, model, whether it is ridden and the gold paid for it.</summary>
internal sealed record OwnedVehicle(string Idg, string Model, bool InUse, long Price);
