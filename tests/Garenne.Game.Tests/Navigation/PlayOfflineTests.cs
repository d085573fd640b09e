/*
 * Runs the launch against an address where nothing answers and gets through its alert with the
 * keyboard alone, once for a player with no stored pseudo and once for one who has it. The
 * expected warning lines are registered before the first scene loads; the test then waits for the
 * alert, moves the focus, confirms, and follows the game to its first scene and on into the solo
 * hunt.
 */
using Garenne.Engine.Input;
using Garenne.Game.Launch;
using Garenne.Game.Names;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Tests.Navigation;

public sealed class PlayOfflineTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that two presses in a row reach
    /// the game as separate ones.
    /// </summary>
    private static void Press(GameTestRuntime g, Key key)
    {
        g.Runtime.Input.SetKey(key, true);
        g.Frame();
        g.Runtime.Input.SetKey(key, false);
        g.Frame();
    }

    [Theory]
    [InlineData(false, SceneNames.Menu)]
    [InlineData(true, SceneNames.RabbitEditor)]
    public void With_the_web_service_unreachable_the_launch_alert_lets_the_player_in_offline_by_keys_alone(bool newPlayer, string first)
    {
        using var g = new GameTestRuntime("http://127.0.0.1:9");
        g.Expect("POST http://127.0.0.1:9/kpw/update.php : Cannot connect to destination host");
        g.Expect("Version check failed: Cannot connect to destination host");
        // A known player reaches the menu, whose news check finds no service either.
        if (!newPlayer) g.Expect("POST http://127.0.0.1:9/kpw/news.php : Cannot connect to destination host");
        // The stored pseudo alone decides between the two cases: with it the launch ends in the
        // menu, without it in the rabbit editor.
        if (!newPlayer) g.Runtime.Profile.SetString("pseudo", "Lapin42");
        g.Load(SceneNames.Loading);
        var launch = g.Runtime.Scenes.FindObjectOfType<LaunchSequence>()!;
        g.RunUntil(() => launch.AlertPanel.ActiveSelf, what: "alert");
        g.Frame();
        Assert.Equal("Recharger", g.Runtime.Ui.Focus?.Name);    // the alert's own default: try again
        Press(g, Key.Right);
        Assert.Equal("Hors ligne", g.Runtime.Ui.Focus?.Name);
        Press(g, Key.Enter);
        g.RunUntilScene(first);
        Assert.True(g.Logged("Jeu hors ligne"));

        // The solo hunt works without the service.
        g.Load(SceneNames.SoloHunt);
        g.Frames(30);
        Assert.Equal(SceneNames.SoloHunt, g.Runtime.Scenes.ActiveScene.Name);
    }
}
