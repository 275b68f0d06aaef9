/*
 * Prepares the PostgreSQL store through which silos find each other. EnsureAsync creates the
 * tables and two functions, then writes each entry of Queries into OrleansQuery, from where
 * Orleans loads the texts and runs them itself. The insert and update queries only call the
 * functions, which keep a silo's row and the deployment's version in step. TryEnsureAsync wraps
 * this setup for callers that want a reason instead of an exception, and ForOrleans gives Orleans
 * and the setup the same UTC session.
 */
using Npgsql;

namespace Town.Server.Cluster;

/// <summary>
/// Orleans' ADO.NET membership tables and the queries it reads from them (its relational contract: the table
/// "OrleansQuery" names each query by key; Orleans binds the parameters by name and reads the columns by name).
/// Made on every silo's start in one transaction under an advisory lock, so it is idempotent and safe when
/// silos start together. Times are timestamptz, read and written in UTC.
/// </summary>
internal static class MembershipTables
{
    /// <summary>
    /// Key of the advisory lock taken in EnsureAsync. Silos exclude each other only while they use
    /// the same number, so changing it lets old and new programs run the setup side by side.
    /// </summary>
    private const long SetupLock = 0x546f776e_4f726c;

    /// <summary>
    /// Both functions return 1 when row and version changed together, else 0 with nothing kept.
    /// With the table at version 4, an insert passing 4 adds its row and moves the version to 5; a
    /// second insert passing 4 adds its row, matches no version, and raises TM001, whose handler
    /// undoes the block, row included. The update goes the other way round: it raises the version
    /// first, so a missing silo row raises TM002 to undo that step. Parameters named like columns
    /// are qualified with the function's name, as a bare name would be ambiguous.
    /// </summary>
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery
        (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable
        (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz(3) NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable
        (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz(3) NOT NULL,
            IAmAliveTime timestamptz(3) NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );

        -- A new row counts only with the table version it was read at; otherwise nothing of it stays.
        CREATE OR REPLACE FUNCTION town_membership_insert(d text, a text, p integer, g integer, silo text, host text,
            status integer, proxy integer, started timestamptz, alive timestamptz, version integer) RETURNS integer
        LANGUAGE plpgsql AS $$
        BEGIN
            BEGIN
                INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
                VALUES (d, a, p, g, silo, host, status, proxy, started, alive)
                ON CONFLICT DO NOTHING;
                IF NOT FOUND THEN RETURN 0; END IF;
                UPDATE OrleansMembershipVersionTable SET Timestamp = now(), Version = OrleansMembershipVersionTable.Version + 1
                WHERE DeploymentId = d AND OrleansMembershipVersionTable.Version = town_membership_insert.version;
                IF NOT FOUND THEN RAISE EXCEPTION 'stale membership version' USING ERRCODE = 'TM001'; END IF;
                RETURN 1;
            EXCEPTION WHEN SQLSTATE 'TM001' THEN
                RETURN 0;
            END;
        END
        $$;

        CREATE OR REPLACE FUNCTION town_membership_update(d text, a text, p integer, g integer, status integer,
            suspects text, alive timestamptz, version integer) RETURNS integer
        LANGUAGE plpgsql AS $$
        BEGIN
            BEGIN
                UPDATE OrleansMembershipVersionTable SET Timestamp = now(), Version = OrleansMembershipVersionTable.Version + 1
                WHERE DeploymentId = d AND OrleansMembershipVersionTable.Version = town_membership_update.version;
                IF NOT FOUND THEN RETURN 0; END IF;
                UPDATE OrleansMembershipTable SET Status = town_membership_update.status, SuspectTimes = suspects, IAmAliveTime = alive
                WHERE DeploymentId = d AND Address = a AND Port = p AND Generation = g;
                IF NOT FOUND THEN RAISE EXCEPTION 'no such silo' USING ERRCODE = 'TM002'; END IF;
                RETURN 1;
            EXCEPTION WHEN SQLSTATE 'TM002' THEN
                RETURN 0;
            END;
        END
        $$;
        """;

    /// <summary>
    /// Shared by both read queries, which must therefore alias the version table v and the silo
    /// table m. DeploymentId and Version come from v because of the outer join: a deployment
    /// without a matching silo still yields one row, with its version and nulls in the m columns.
    /// </summary>
    private const string Columns = """
        v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort, m.SuspectTimes,
        m.StartTime, m.IAmAliveTime, v.Version
        """;

    /// <summary>Each query by its key.</summary>
    private static readonly (string Key, string Text)[] Queries =
    [
        ("UpdateIAmAlivetimeKey", """
            UPDATE OrleansMembershipTable SET IAmAliveTime = CAST(@IAmAliveTime AS timestamptz)
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = CAST(@Port AS integer) AND Generation = CAST(@Generation AS integer);
            """),
        ("InsertMembershipVersionKey", """
            WITH made AS (INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId) ON CONFLICT DO NOTHING RETURNING 1)
            SELECT CAST(count(*) AS integer) FROM made;
            """),
        ("InsertMembershipKey", """
            SELECT town_membership_insert(@DeploymentId, @Address, CAST(@Port AS integer), CAST(@Generation AS integer), @SiloName, @HostName,
                CAST(@Status AS integer), CAST(@ProxyPort AS integer), CAST(@StartTime AS timestamptz), CAST(@IAmAliveTime AS timestamptz), CAST(@Version AS integer));
            """),
        ("UpdateMembershipKey", """
            SELECT town_membership_update(@DeploymentId, @Address, CAST(@Port AS integer), CAST(@Generation AS integer), CAST(@Status AS integer),
                @SuspectTimes, CAST(@IAmAliveTime AS timestamptz), CAST(@Version AS integer));
            """),
        ("MembershipReadRowKey", $"""
            SELECT {Columns}
            FROM OrleansMembershipVersionTable v
            LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
                AND m.Address = @Address AND m.Port = CAST(@Port AS integer) AND m.Generation = CAST(@Generation AS integer)
            WHERE v.DeploymentId = @DeploymentId;
            """),
        ("MembershipReadAllKey", $"""
            SELECT {Columns}
            FROM OrleansMembershipVersionTable v
            LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
            WHERE v.DeploymentId = @DeploymentId;
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId;
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = CAST(@Status AS integer) AND ProxyPort > 0;
            """),
        // Silos that are not active (3) and have not been heard of since the given time.
        ("CleanupDefunctSiloEntriesKey", """
            WITH gone AS (DELETE FROM OrleansMembershipTable
                WHERE DeploymentId = @DeploymentId AND IAmAliveTime < CAST(@IAmAliveTime AS timestamptz) AND Status <> 3 RETURNING 1)
            SELECT CAST(count(*) AS integer) FROM gone;
            """),
        // One silo's row, once it is dead (6).
        ("CleanupDefunctSiloEntryKey", """
            WITH gone AS (DELETE FROM OrleansMembershipTable
                WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = CAST(@Port AS integer)
                    AND Generation = CAST(@Generation AS integer) AND Status = 6 RETURNING 1)
            SELECT CAST(count(*) AS integer) FROM gone;
            """),
    ];

    /// <summary>The connection string Orleans is given: the store's, with UTC as the session's time zone.</summary>
    public static string ForOrleans(string connectionString) =>
        new NpgsqlConnectionStringBuilder(connectionString) { Timezone = "UTC" }.ConnectionString;

    /// <summary>Makes the tables, functions and queries, or brings them to this program's texts.</summary>
    /// <summary>As <see cref="EnsureAsync"/>; the reason when the store refused, null once the tables are there.</summary>
    public static async Task<string?> TryEnsureAsync(string connectionString, CancellationToken cancel)
    {
        // Turns a refusal by the server, a failed connection or a malformed connection string into
        // its message. Cancellation is not among the caught types, so it still reaches the caller
        // as an exception.
        try
        {
            await EnsureAsync(connectionString, cancel).ConfigureAwait(false);
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Throws on failure, unlike TryEnsureAsync. The order matters: lock, tables and functions,
    /// queries, commit.
    /// </summary>
    public static async Task EnsureAsync(string connectionString, CancellationToken cancel)
    {
        await using var connection = new NpgsqlConnection(ForOrleans(connectionString));
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        // Leaving the method before the commit disposes the transaction, which rolls back whatever
        // was done so far.
        await using var tx = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // Taken before any table is touched, since IF NOT EXISTS alone doesn't stop two concurrent
        // creators from colliding in the catalog. A second silo waits here until the first one's
        // transaction ends, then finds the tables made. The lock goes with the transaction, so
        // there is no unlock.
        await using (var locking = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@lock)", connection, tx))
        {
            locking.Parameters.AddWithValue("lock", SetupLock);
            await locking.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // The version table must come before the silo table that references it. Existing tables
        // are left as they are, so a column changed in the text doesn't reach a database that
        // already has the table; function bodies are replaced on each run.
        await using (var tables = new NpgsqlCommand(Tables, connection, tx)) await tables.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        // An existing key gets the current text, so an edited query takes effect in the store at
        // the next start. A key dropped from Queries keeps its old row, as nothing here deletes
        // it.
        foreach (var (key, text) in Queries)
        {
            await using var query = new NpgsqlCommand(
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText",
                connection, tx);
            query.Parameters.AddWithValue("key", key);
            // Sent as a value, so the @ names inside the query are stored as written for Orleans
            // to bind later.
            query.Parameters.AddWithValue("text", text);
            await query.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // Makes tables, functions and queries visible to other silos at once, and releases the
        // lock.
        await tx.CommitAsync(cancel).ConfigureAwait(false);
    }
}
