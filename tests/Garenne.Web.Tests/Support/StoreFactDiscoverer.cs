/*
 * Turns a StoreFact method into one StoreTestCase, which decides about skipping.
 * StoreFactAttribute names this class in a string, so renaming it breaks discovery.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Garenne.Web.Tests.Support;

public sealed class StoreFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact) =>
        [new StoreTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)];
}
