/*
 * Runs the tests inherited from ServiceTests with the PostgreSQL switch off.
 */
namespace Garenne.Web.Tests;

public sealed class SqliteServiceTests : ServiceTests
{
    protected override bool Postgres => false;
}
