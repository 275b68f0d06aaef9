namespace Town.Testing.Postgres;

/// <summary>
/// Marks a test class that runs against the test PostgreSQL server: its <see cref="StoreFactAttribute"/> and
/// <see cref="StoreTheoryAttribute"/> tests are skipped, with the reason, where PostgreSQL is not installed.
/// Put it on the class that picks the store (a base class's tests then run or skip per derived class).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NeedsPostgresAttribute : Attribute;
