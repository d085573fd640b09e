/*
 * Adds one skip rule to the ordinary xunit test case, based on the PostgresStore mark and the
 * configured server.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Garenne.Web.Tests.Support;

/// <summary>Skips with a reason, rather than fails, where the PostgreSQL server the class needs is not configured.</summary>
public sealed class StoreTestCase : XunitTestCase
{
    [Obsolete("for deserialisation only")]
    public StoreTestCase() { }

    public StoreTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method)
        : base(sink, display, displayOptions, method) { }

    protected override string GetSkipReason(IAttributeInfo factAttribute)
    {
        // TestClass is the class being run, so a test inherited from a shared base is judged by
        // the mark on its concrete subclass.
        var needsPostgres = TestMethod.TestClass.Class.GetCustomAttributes(typeof(PostgresStoreAttribute)).Any();
        if (needsPostgres && TestDatabase.PostgresConnectionString == null)
            return $"PostgreSQL case: set {TestDatabase.PostgresVariable} to a connection string to run it";
        return base.GetSkipReason(factAttribute);
    }
}
