namespace Town.Server.Storage;

/// <summary>The database file cannot be used by this program; the message says why and what became of the file.</summary>
internal sealed class UnusableDatabaseException : Exception
{
    public UnusableDatabaseException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
