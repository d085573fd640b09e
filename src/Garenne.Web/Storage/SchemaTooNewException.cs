namespace Garenne.Web.Storage;

/// <summary>The database was written by a newer build: this one would not know its tables, so it leaves it alone.</summary>
public sealed class SchemaTooNewException(int found, int known)
    : Exception($"the database's schema is version {found}, newer than this server's {known}: run the newer server, or restore a backup of the older database")
{
    public int Found { get; } = found;

    public int Known { get; } = known;
}
