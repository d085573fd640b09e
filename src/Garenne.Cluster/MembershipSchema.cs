/*
 * Prepares a PostgreSQL database so that Orleans silos can keep their cluster membership in it.
 * RoomNode.StartAsync calls EnsureAsync before it builds the silo, and only when membership is not
 * localhost, because the clustering provider reads its query texts from OrleansQuery as it starts.
 * EnsureAsync does its work on one connection and in one transaction: it takes the lock, creates
 * the tables, stores the pairs of Queries, then commits. The texts stored here are run later by
 * the provider, not by this class.
 */
using Npgsql;

namespace Garenne.Cluster;

/// <summary>
/// The tables and queries the ADO.NET clustering provider reads its membership through, in PostgreSQL. The
/// provider loads its queries by key from OrleansQuery; each one is a single statement, so that a write of
/// a row and the bump of the table version it depends on succeed or fail together. Created at start under
/// an advisory lock, idempotently: nodes starting together create them once, and a later start changes nothing.
/// </summary>
internal static class MembershipSchema
{
    /// <summary>Any fixed number will do, as long as nothing else locks it: "GARENNE1" in ASCII.</summary>
    private const long SchemaLock = 0x47_41_52_45_4E_4E_45_31;

    /// <summary>
    /// The version table comes before the membership table because the latter references it; the
    /// foreign key also means that no member row can exist before its deployment has a version row.
    /// Generation belongs to the primary key, so a silo restarted on the same address and port gets
    /// a new row beside its old one. IF NOT EXISTS looks at the table's name alone: a column
    /// changed here does not alter a table that already exists.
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
            Timestamp timestamptz NOT NULL DEFAULT now(),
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
            StartTime timestamptz NOT NULL,
            IAmAliveTime timestamptz NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );
        """;

    /// <summary>
    /// Shared by the two reads, which both start from the version table and left join the members.
    /// DeploymentId and Version are taken from v so that they are filled even when no member
    /// matches: a new deployment without silos gives one row with version 0 and null member
    /// columns, while a deployment without a version row gives no row at all.
    /// </summary>
    private const string MemberColumns = """
        v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
        m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
        """;

    private static readonly (string Key, string Text)[] Queries =
    [
        ("UpdateIAmAlivetimeKey", """
            UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation
            """),
        ("InsertMembershipVersionKey", """
            WITH inserted AS (
                INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT (DeploymentId) DO NOTHING RETURNING 1)
            SELECT count(*)::int FROM inserted
            """),
        // The version moves only if the row is new, the row goes in only if the version was the one read.
        ("InsertMembershipKey", """
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                    AND NOT EXISTS (SELECT 1 FROM OrleansMembershipTable
                        WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation)
                RETURNING DeploymentId),
            inserted AS (
                INSERT INTO OrleansMembershipTable
                    (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
                SELECT DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime
                FROM bumped
                RETURNING 1)
            SELECT count(*)::int FROM inserted
            """),
        ("UpdateMembershipKey", """
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                    AND EXISTS (SELECT 1 FROM OrleansMembershipTable
                        WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation)
                RETURNING DeploymentId),
            updated AS (
                UPDATE OrleansMembershipTable m
                SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = @IAmAliveTime
                FROM bumped
                WHERE m.DeploymentId = bumped.DeploymentId AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
                RETURNING 1)
            SELECT count(*)::int FROM updated
            """),
        ("MembershipReadRowKey", $"""
            SELECT {MemberColumns}
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
                AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId
            """),
        ("MembershipReadAllKey", $"""
            SELECT {MemberColumns}
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
            WHERE v.DeploymentId = @DeploymentId
            """),
        ("DeleteMembershipTableEntriesKey", """
            WITH members AS (DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId)
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0
            """),
        // Rows of silos that are not active (3) and stopped beating long ago.
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status <> 3
            """),
    ];

    /// <summary>
    /// Returns only once everything is committed. If a step fails or is cancelled, the exception
    /// goes to the caller and disposing the open transaction rolls it all back, tables included,
    /// since PostgreSQL's DDL is transactional.
    /// </summary>
    public static async Task EnsureAsync(string connectionString, CancellationToken cancellation)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellation);
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        // The lock comes first because CREATE TABLE IF NOT EXISTS can still fail when two sessions
        // run it at once. A second node waits here until the first commits or rolls back, which
        // frees the lock without an explicit unlock.
        await using (var lockSchema = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({SchemaLock})", connection, transaction))
        {
            await lockSchema.ExecuteNonQueryAsync(cancellation);
        }
        await using (var create = new NpgsqlCommand(Tables, connection, transaction))
        {
            await create.ExecuteNonQueryAsync(cancellation);
        }
        foreach (var (key, text) in Queries)
        {
            // A key already present keeps its stored text, so editing a query above does not
            // change a database that was set up before.
            await using var insert = new NpgsqlCommand(
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text) ON CONFLICT (QueryKey) DO NOTHING", connection, transaction);
            // Passed as parameters because the texts themselves contain quotes and @ names, which
            // must be stored as they are and not be read as part of this insert.
            insert.Parameters.AddWithValue("key", key);
            insert.Parameters.AddWithValue("text", text);
            await insert.ExecuteNonQueryAsync(cancellation);
        }
        await transaction.CommitAsync(cancellation);
    }
}
