/*
 * Gives economy tests a game without a window, a recording sound output, a canvas and short ways
 * to the stored balances. The constructor builds the runtime first, because the recorder reads its
 * clock and the canvas needs its active scene. Tests then move time on with Seconds or Click, and
 * Dispose ends the game.
 */
using Garenne.Engine.Core;
using Garenne.Engine.Ui;
using Garenne.Game.Economy;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Ui;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Tests.Economy;

/// <summary>A headless game run with an empty screen to put economy pieces on, and a wallet.</summary>
internal sealed class EconomyRun : IDisposable
{
    public EconomyRun(string webBase = "http://localhost:1", int seed = 1)
    {
        Game = new GameTestRuntime(webBase, seed: seed);
        // Fifteen skins make 0 to 14 the valid numbers; tests use 15 as the first one outside.
        Game.Vars.SkinCount = 15;
        Audio = new RecordingAudio(Game.Runtime);
        Game.Runtime.Audio = Audio;
        Canvas = UiKit.Canvas(Scene);
    }

    public GameTestRuntime Game { get; }
    public RecordingAudio Audio { get; }
    public Scene Scene => Game.Runtime.Scenes.ActiveScene;
    public Transform Canvas { get; }
    public Wallet Wallet => Wallet.For(Game.Runtime);
    public Engine.Profile.ProfileStore Prefs => Game.Runtime.Profile;
    public double Time => Game.Runtime.Time.Time;

    public int Tickets { get => Prefs.GetInt(ProfileKeys.Tickets); set => Prefs.SetInt(ProfileKeys.Tickets, value); }
    public int Eggs { get => Prefs.GetInt(ProfileKeys.SkinEggsFound); set => Prefs.SetInt(ProfileKeys.SkinEggsFound, value); }

    /// <summary>A screen frame on the run's scene, as the event scenes have.</summary>
    public Screen Screen() => Garenne.Game.Screens.Screen.Build(Scene, new ScreenOptions());

    public void Expect(string text) => Game.Expect(text);

    /// <summary>
    /// Time passes in whole frames, so the span is rounded to the nearest multiple of Dt.
    /// </summary>
    public void Seconds(double s) => Game.Frames((int)Math.Round(s / GameTestRuntime.Dt));

    /// <summary>
    /// Press and release fall in separate frames so that the input sees both; a click therefore
    /// costs two frames of game time.
    /// </summary>
    public void Click(UiButton button)
    {
        var input = Game.Runtime.Input;
        input.PointerPosition = button.Rect.ScreenRect.Center;
        input.SetPointer(true);
        Game.Frame();
        input.SetPointer(false);
        Game.Frame();
    }

    public void Dispose() => Game.Dispose();
}
