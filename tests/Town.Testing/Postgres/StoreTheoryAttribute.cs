using Xunit;
using Xunit.Sdk;

namespace Town.Testing.Postgres;

/// <summary>A theory that runs under whichever store its class picks; skipped where that store is PostgreSQL and none is installed.</summary>
[XunitTestCaseDiscoverer("Town.Testing.Postgres.StoreTheoryDiscoverer", "Town.Testing")]
public sealed class StoreTheoryAttribute : TheoryAttribute;
