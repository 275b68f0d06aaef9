namespace Town.Server.Storage;

/// <summary>What opening the database did: the version it found, the one it left, and the copy kept before migrating.</summary>
internal sealed record SchemaMigration(int From, int To, string? BackupPath)
{
    public bool Migrated => From != To;
}
