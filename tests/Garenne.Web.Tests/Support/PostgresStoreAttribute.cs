namespace Garenne.Web.Tests.Support;

/// <summary>Marks a test class that runs the store-neutral tests on PostgreSQL.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class PostgresStoreAttribute : Attribute;
