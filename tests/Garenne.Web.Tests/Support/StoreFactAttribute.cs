using Xunit.Sdk;

namespace Garenne.Web.Tests.Support;

/// <summary>A fact of a store-neutral test class; it is skipped in the PostgreSQL classes when no server is configured.</summary>
[XunitTestCaseDiscoverer("Garenne.Web.Tests.Support.StoreFactDiscoverer", "Garenne.Web.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;
