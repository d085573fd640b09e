/*
 * Runs the launch scene in a game built for the achievements edition and checks the age control
 * and its prompt. Each test loads the loading scene, finds the LaunchSequence there and drives it
 * by frames and clicks, while the stub server supplies the version reply and counts requests. The
 * tests cover three things: where the control sits, that an alert blocks it, and that an open
 * prompt holds the launch until it is answered.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Launch;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using static Garenne.Game.Tests.Screens.GameScreenTests;

namespace Garenne.Game.Tests.Launch;

public sealed class AgePromptTests : IDisposable
{
    private readonly StubWebService _stub = new();

    public void Dispose() => _stub.Dispose();

    private static LaunchSequence Controller(GameTestRuntime g) => g.Runtime.Scenes.FindObjectOfType<LaunchSequence>()!;

    [Fact]
    public void The_age_control_sits_clear_of_the_egg_border()
    {
        using var g = new GameTestRuntime(_stub.BaseAddress, LaunchType.WithAchievements);
        g.Load(SceneNames.Loading);
        g.RunUntil(() => Controller(g).Intro.ActiveSelf, what: "the intro");
        g.Frames(1);
        var control = Find<UiButton>(g, "BoutonAge").Rect.ScreenRect;
        var eggs = Controller(g).Intro.Transform.Children.Where(c => c.GameObject.Name.StartsWith("Oeuf", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so a renamed egg border would otherwise go
        // unnoticed.
        Assert.NotEmpty(eggs);
        Assert.All(eggs, e =>
        {
            // The product is zero as soon as one side is, so two rectangles that merely share an
            // edge pass.
            var overlap = e.GameObject.GetComponent<UiImage>()!.Rect.ScreenRect.Intersect(control);
            Assert.True(overlap.W * overlap.H == 0, e.GameObject.Name + " is under the age control");
        });
    }

    [Fact]
    public void The_alert_s_backdrop_covers_the_age_control()
    {
        _stub.Reply = "Une nouvelle version du jeu est disponible !";
        using var g = new GameTestRuntime(_stub.BaseAddress, LaunchType.WithAchievements);
        g.Runtime.Profile.SetString(ProfileKeys.Nickname, "Lapin42");
        g.Load(SceneNames.Loading);
        var c = Controller(g);
        g.RunUntil(() => c.AlertPanel.ActiveSelf, what: "alert");
        g.Frames(1);
        // The click goes out while the alert is up; the prompt must stay shut and the alert's
        // layer must remain the active modal.
        Click(g, "BoutonAge");
        Assert.False(c.AgePrompt!.IsOpen);
        Assert.Same(c.AlertPanel.GetComponent<UiLayer>(), g.Runtime.Ui.ActiveModal);
    }

    // The launch used to open the next screen about 4 s in, taking the prompt away while the player typed.
    [Theory]
    [InlineData("Valider", "18", 18)]
    [InlineData("Fermer", "", 0)]
    public void The_age_prompt_stays_until_the_player_answers_then_the_launch_goes_on_once(string button, string typed, int stored)
    {
        using var g = new GameTestRuntime(_stub.BaseAddress, LaunchType.WithAchievements);
        // With a nickname stored the launch ends at the menu; a fresh profile would end at the
        // rabbit editor and the wait below would fail.
        g.Runtime.Profile.SetString(ProfileKeys.Nickname, "Lapin42");
        g.Load(SceneNames.Loading);
        var c = Controller(g);
        g.Frames(30);
        Click(g, "BoutonAge");
        Assert.True(c.AgePrompt!.IsOpen);

        // 1200 frames are 20 seconds at 60 frames a second, far longer than the launch takes when
        // nothing holds it.
        g.Frames(60 * 20);
        Assert.Equal(SceneNames.Loading, g.Runtime.Scenes.ActiveScene.Name);
        Assert.True(c.AgePrompt.IsOpen);
        // Read before the answer: it must be 0, as the version check may not go out behind an open
        // prompt.
        var checks = _stub.Hits;

        c.AgeInput.Text = typed;
        Click(g, button);
        Assert.False(c.AgePrompt.IsOpen);
        g.RunUntilScene(SceneNames.Menu);
        Assert.Equal(stored, g.Runtime.Profile.GetInt(ProfileKeys.Age));
        // A confirmed age starts the launch over, and only one launch goes on: one version check, not two.
        Assert.Equal((0, 1), (checks, _stub.Hits));
    }
}
