using Garenne.Engine.Input;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Scenes;

namespace Garenne.Game.Tests.Navigation;

public sealed class BackKeyTests
{
    public static TheoryData<string> Scenes => new(GameScenes.All.Select(s => s.Name).Where(n => n != SceneNames.Loading));

    private static void Press(GameTestRuntime g, bool pad)
    {
        if (pad) g.Runtime.Input.SetGamepadButtons(false, true); else g.Runtime.Input.SetKey(Key.Escape, true);
        g.Frame();
        if (pad) g.Runtime.Input.SetGamepadButtons(false, false); else g.Runtime.Input.SetKey(Key.Escape, false);
        g.Frame();
    }

    // The reduced edition's players have no way back from a screen but its own buttons; the rule is the
    // screen frame's, so a screen built later cannot forget it.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void In_the_lite_edition_neither_Escape_nor_the_pad_leaves_any_scene(string name)
    {
        using var g = new GameTestRuntime("http://localhost:9", LaunchType.Lite);
        g.Vars.Edition = LaunchType.Lite;           // as the launch leaves it
        g.LoadOffline(name);
        g.Frames(5);
        Press(g, pad: false);
        Press(g, pad: true);
        g.Frames(30);
        Assert.Equal(name, g.Runtime.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(SceneNames.RabbitEditor)]
    [InlineData(SceneNames.Account)]
    [InlineData(SceneNames.SoloHunt)]
    public void In_the_standard_edition_the_same_key_goes_back_to_the_menu(string name)
    {
        using var g = new GameTestRuntime("http://localhost:9");
        g.Load(name);
        g.Frames(5);
        Press(g, pad: true);
        g.RunUntilScene(SceneNames.Menu);
    }
}
