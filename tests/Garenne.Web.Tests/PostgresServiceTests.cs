/*
 * Runs the tests inherited from ServiceTests with Postgres answering true.
 */
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

[PostgresStore]
public sealed class PostgresServiceTests : ServiceTests
{
    protected override bool Postgres => true;
}
