/*
 * Checks that leaving a screen is put off while an account request runs, and happens by itself
 * once it ends. The scripted service answers that request with the task in _held, so a test
 * decides how long the save lasts. StartSave opens the wait, the test asks for a scene change, and
 * EndSave releases the reply; they must be called in that order.
 */
using Garenne.Engine.Input;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Online;

namespace Garenne.Game.Tests.Navigation;

/// <summary>No screen is left while a cloud-save request runs: the save would be cut off with its scene.</summary>
public sealed class CloudSaveWaitTests : IDisposable
{
    // A cloud request (the account's details) held by the service until the test lets it go.
    private TaskCompletionSource<(int, string)> _held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Online.ScriptedWebService _service;
    private readonly GameTestRuntime _g;

    public CloudSaveWaitTests()
    {
        // "OK" to everything but the news, of which it has none (an empty reply).
        _service = new Online.ScriptedWebService(r => r.Path == WebPaths.Account ? _held.Task : Task.FromResult((200, r.Path == WebPaths.News ? "" : "OK")));
        _g = new GameTestRuntime(_service.BaseAddress);
    }

    private CloudSave Save => _g.Runtime.Service<CloudSave>();

    private void StartSave()
    {
        // A fresh source has to be in place before the fetch, because the service's lambda reads
        // the field when the request arrives.
        _held = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Runtime.Profile.SetString(Garenne.Game.Profile.ProfileKeys.AccountId, Save.Account.Protect(7));
        Save.Account.FetchAccount();
        _g.RunUntil(() => Save.IsBusy, what: "the request under way");
    }

    private void EndSave()
    {
        // Announced before the reply is released, since the message is written while the reply is
        // handled.
        _g.Expect("Compte 7 introuvable : ERROR;User not founded");
        _held.SetResult((200, "ERROR;User not founded"));
        _g.RunUntil(() => !Save.IsBusy, what: "the request's end");
    }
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
        StartSave();
        PressBack();
        _g.Frames(5 * 60);
        Assert.Equal(screen, Scene);

        EndSave();
        // Back is not pressed again: the press made during the save was kept and takes effect now.
        _g.RunUntilScene(SceneNames.Menu);
        _g.Frames(10);
        Assert.Equal(SceneNames.Menu, Scene);
    }

    [Fact]
    public void A_scene_change_asked_while_a_save_runs_happens_once_the_save_is_over()
    {
        const string from = "depart";
        SceneSwitcher nav = null!;
        // The builder runs during Load, so nav is set only after the next line.
        _g.Runtime.Scenes.Register(from, s => nav = s.CreateObject("Navigation").AddComponent(new SceneSwitcher()));
        _g.Load(from);

        StartSave();
        nav.Go(SceneNames.Achievements);
        _g.Frames(120);
        Assert.Equal(from, Scene);

        EndSave();
        _g.Frames(3);
        Assert.Equal(SceneNames.Achievements, Scene);
    }

    [Fact]
    public void Without_a_running_save_the_change_is_not_held()
    {
        // The control case: with no request under way, the same key leaves within two frames.
        _g.Load(SceneNames.Achievements);
        PressBack();
        _g.Frames(2);
        Assert.Equal(SceneNames.Menu, Scene);
    }

    public void Dispose()
    {
        // The game goes first, as it is the client of the service.
        _g.Dispose();
        _service.Dispose();
    }
}
