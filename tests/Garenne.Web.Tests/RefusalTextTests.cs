using System.Reflection;
using Garenne.Web.Http;

namespace Garenne.Web.Tests;

public sealed class RefusalTextTests
{
    [Fact]
    public void No_refusal_reason_holds_the_reply_separators()
    {
        // The game splits replies at ";" and line feeds: a reason holding one would lose its end.
        var reasons = typeof(RefusalTexts).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.NotEmpty(reasons);
        Assert.All(reasons, r => Assert.DoesNotMatch("[;\\n\\r]", r));
    }
}
