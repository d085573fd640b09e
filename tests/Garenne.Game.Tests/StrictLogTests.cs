/*
 * Checks that the game fixture fails a test when a component throws or logs a warning, unless the
 * test announced the line with Expect. A Faulty component is put on the solo hunt's manager object
 * and misbehaves in the one way its string names; Frames then raises UnexpectedLogException, and
 * so does Dispose. An announced line that never shows up makes Dispose throw as well.
 */
using System.Collections;
using Garenne.Engine.Tasks;
using Garenne.Game.Names;
using Garenne.Testing;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Tests;

/// <summary>The game fixture turns the engine's "log and carry on" into a failed test, for warnings as for errors.</summary>
public sealed class StrictLogTests
{
    /// <summary>Throws from one place, or warns, on every frame it gets.</summary>
    private sealed class Faulty(string where) : GameBehaviour
    {
        protected override void Start()
        {
            if (where == "start") throw new InvalidOperationException("panne au départ");
            if (where == "task") StartCoroutine(Task());
        }

        protected override void Update()
        {
            if (where == "update") throw new InvalidOperationException("panne à chaque image");
            if (where == "warning") Runtime.Log.Warning("avertissement à chaque image");
            // The exception leaves the posted action when the main thread runs it, not this
            // Update, so it tests a different route from "update".
            if (where == "posted") Runtime.MainThread.Post(() => throw new InvalidOperationException("panne postée"));
        }

        private static IEnumerator Task()
        {
            while (true)
            {
                // Yielding first puts the throw in a later step of the task, not in its first.
                yield return Wait.NextFrame;
                throw new InvalidOperationException("panne de tâche");
            }
        }
    }

    private static GameTestRuntime SoloHuntWith(string where)
    {
        var g = new GameTestRuntime("http://localhost:9");
        // The scene comes first, because the manager object that carries the component is looked
        // up in it.
        g.Load(SceneNames.SoloHunt);
        g.Runtime.Scenes.Find(ObjectNames.Manager)!.AddComponent(new Faulty(where));
        return g;
    }

    [Theory]
    [InlineData("update", "panne à chaque image")]
    [InlineData("start", "panne au départ")]
    [InlineData("task", "panne de tâche")]
    [InlineData("posted", "panne postée")]
    [InlineData("warning", "avertissement à chaque image")]
    public void A_component_that_throws_or_warns_during_the_solo_hunt_fails_the_test_at_that_frame(string where, string message)
    {
        // There is no using here: Dispose has to throw, and the last assertion calls it.
        var g = SoloHuntWith(where);
        var failure = Assert.Throws<UnexpectedLogException>(() => g.Frames(3));
        Assert.Contains(message, failure.Message);
        // Frames run outside the fixture's helpers are caught when it is disposed.
        Assert.Throws<UnexpectedLogException>(g.Dispose);
    }

    [Fact]
    public void An_error_or_warning_the_test_expects_passes_and_an_expected_line_that_never_comes_fails()
    {
        var g = SoloHuntWith("update");
        // One Expect covers the line however often it repeats over the three frames.
        g.Expect("panne à chaque image");
        g.Frames(3);
        g.Dispose();

        var warned = SoloHuntWith("warning");
        warned.Expect("avertissement à chaque image");
        warned.Frames(3);
        warned.Dispose();

        var quiet = new GameTestRuntime("http://localhost:9");
        // Nothing logs this line, so the frames pass and the lack of it only shows at Dispose,
        // when the run is over.
        quiet.Expect("panne");
        quiet.Load(SceneNames.SoloHunt);
        quiet.Frames(3);
        var missing = Assert.Throws<UnexpectedLogException>(quiet.Dispose);
        Assert.Contains("never came", missing.Message);
    }
}
