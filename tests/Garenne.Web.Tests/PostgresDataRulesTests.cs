/*
 * Runs the inherited data rules against PostgreSQL by answering true to Postgres.
 */
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

[PostgresStore]
public sealed class PostgresDataRulesTests : DataRulesTests
{
    protected override bool Postgres => true;
}
