namespace Garenne.Cluster;

/// <summary>The membership tables of the ADO.NET clustering provider in PostgreSQL.</summary>
internal static class MembershipSchema
{
    public static Task EnsureAsync(string connectionString, CancellationToken cancellation) =>
        throw new NotSupportedException("PostgreSQL membership is not built yet; use --cluster-membership localhost");
}
