namespace Garenne.Web.Tests.Support;

/// <summary>A fact that needs a PostgreSQL server: skipped when <see cref="TestDatabase.PostgresVariable"/> is not set.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabase.PostgresConnectionString == null)
            Skip = TestDatabase.PostgresVariable + " is not set: no PostgreSQL server to share between nodes";
    }
}

/// <summary>A theory that needs a PostgreSQL server: skipped when <see cref="TestDatabase.PostgresVariable"/> is not set.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (TestDatabase.PostgresConnectionString == null)
            Skip = TestDatabase.PostgresVariable + " is not set: no PostgreSQL server to share between nodes";
    }
}
