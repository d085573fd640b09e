/*
 * Runs the tests inherited from DataRulesTests with the PostgreSQL switch off.
 */
namespace Garenne.Web.Tests;

public sealed class SqliteDataRulesTests : DataRulesTests
{
    protected override bool Postgres => false;
}
