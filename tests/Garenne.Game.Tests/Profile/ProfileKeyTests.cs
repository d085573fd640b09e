/*
 * Checks what a new profile holds before and after the first launch, walking ProfileKeys.Table
 * against a game that talks to a stub web service.
 */
using Garenne.Game.Names;
using Garenne.Game.Profile;

namespace Garenne.Game.Tests.Profile;

public sealed class ProfileKeyTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults_of_every_key_and_the_first_launch_writes_only_the_new_profile_keys()
    {
        using var stub = new Launch.StubWebService();
        using var g = new GameTestRuntime(stub.BaseAddress);
        var p = g.Runtime.Profile;
        foreach (var k in ProfileKeys.Table)
        {
            switch (k.Type)
            {
                case ProfileValueType.Int: Assert.Equal(0, p.GetInt(k.Key)); break;
                case ProfileValueType.Float: Assert.Equal(0f, p.GetFloat(k.Key)); break;
                default: Assert.Equal("", p.GetString(k.Key)); break;
            }
        }
        Assert.Equal(0, p.GetInt(ProfileKeys.Skin(14)));

        g.Load(SceneNames.Loading);
        g.RunUntilScene(SceneNames.RabbitEditor);
        // A key counts as written when its value differs from the default of its type, so one
        // written with 0 or "" would not show. The result keeps the table's order, which the
        // expected list has to follow.
        var written = ProfileKeys.Table.Where(k => k.Type switch
        {
            ProfileValueType.Int => p.GetInt(k.Key) != 0,
            ProfileValueType.Float => p.GetFloat(k.Key) != 0,
            _ => p.GetString(k.Key) != "",
        }).Select(k => k.Key);
        Assert.Equal(["pseudo", "rougeType", "vertType", "bleuType", "volume"], written);
    }
}
