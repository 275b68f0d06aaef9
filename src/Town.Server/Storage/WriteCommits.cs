namespace Town.Server;

/// <summary>How the database writer commits the commands it runs.</summary>
public enum WriteCommits
{
    /// <summary>
    /// Every command that is ready runs in its own savepoint inside one transaction, committed once; the
    /// replies wait for that commit. A command that fails rolls back its savepoint alone.
    /// </summary>
    Group,

    /// <summary>One transaction and one commit per command (for comparison).</summary>
    PerCommand,
}
