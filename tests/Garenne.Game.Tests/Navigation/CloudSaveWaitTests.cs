using Garenne.Engine.Input;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Online;

namespace Garenne.Game.Tests.Navigation;

/// <summary>No screen is left while a cloud-save request runs: the save would be cut off with its scene.</summary>
public sealed class CloudSaveWaitTests : IDisposable
{
    private readonly GameTestRuntime _g = new("http://localhost:9");

    private CloudSave Save => _g.Runtime.Service<CloudSave>();
    private string Scene => _g.Runtime.Scenes.ActiveScene.Name;

    private void PressBack()
    {
        _g.Runtime.Input.SetKey(Key.Escape, true);
        _g.Frame();
        _g.Runtime.Input.SetKey(Key.Escape, false);
        _g.Frame();
    }

    [Theory]
    [InlineData(SceneNames.Achievements)]
    [InlineData(SceneNames.Leaderboard)]
    [InlineData(SceneNames.SoloHunt)]
    public void The_back_key_waits_for_a_running_cloud_save_then_leaves(string screen)
    {
        _g.Load(screen);
        _g.Frames(2);
        Save.IsBusy = true;
        PressBack();
        _g.Frames(5 * 60);
        Assert.Equal(screen, Scene);

        Save.IsBusy = false;
        _g.RunUntilScene(SceneNames.Menu);
        _g.Frames(10);
        Assert.Equal(SceneNames.Menu, Scene);
    }

    [Fact]
    public void A_scene_change_asked_while_a_save_runs_happens_once_the_save_is_over()
    {
        const string From = "depart";
        SceneSwitcher nav = null!;
        _g.Runtime.Scenes.Register(From, s => nav = s.CreateObject("Navigation").AddComponent(new SceneSwitcher()));
        _g.Load(From);

        Save.IsBusy = true;
        nav.Go(SceneNames.Achievements);
        _g.Frames(120);
        Assert.Equal(From, Scene);

        Save.IsBusy = false;
        _g.Frames(3);
        Assert.Equal(SceneNames.Achievements, Scene);
    }

    [Fact]
    public void Without_a_running_save_the_change_is_not_held()
    {
        _g.Load(SceneNames.Achievements);
        PressBack();
        _g.Frames(2);
        Assert.Equal(SceneNames.Menu, Scene);
    }

    public void Dispose() => _g.Dispose();
}
