using Xunit;
using Xunit.Sdk;

namespace Town.Testing.Postgres;

/// <summary>A fact that runs under whichever store its class picks; skipped where that store is PostgreSQL and none is installed.</summary>
[XunitTestCaseDiscoverer("Town.Testing.Postgres.StoreFactDiscoverer", "Town.Testing")]
public sealed class StoreFactAttribute : FactAttribute;
