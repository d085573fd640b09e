/*
 * Builds the lite edition's root screen in one pass: title, the player's rabbit in its stored fur
 * and skin, a play button to the room hunt and a button to the rabbit editor. Nothing is kept once
 * Build returns; what follows comes from the click handlers and components attached here.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;
using Garenne.Game.Launch;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The lite edition's entry: one big play button to the egg hunt.</summary>
public static class InstantPlayScene
{

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        // The reduced edition's root screen: nothing to go back to.
        var screen = Screen.Build(scene, new ScreenOptions { Sky = (new Color4(0.65f, 0.85f, 1f), new Color4(0.9f, 0.97f, 0.8f)) });
        var nav = screen.Navigation;
        var canvas = screen.Canvas;
        screen.Text(canvas, "Titre", GameTexts.GameTitle, UiKit.TopCenter, new Vector2(0, 70), new Vector2(800, 120), 100);
        var prefs = rt.Profile;
        var fur = PlayerLook.Fur(prefs);
        Stage.Rabbit(scene, new Vector3(0, 0.75f, 0), 150, 1.6f, fur, prefs.GetInt(ProfileKeys.CurrentSkin), RabbitAnimator.Run);
        var play = screen.Button(canvas, "Jouer", GameTexts.PlayNow, UiKit.Center, new Vector2(0, 170), new Vector2(380, 96), () => nav.Go(SceneNames.RoomHunt), UiColors.Butter, 44);
        // The button is created with a working click, so a missing room-hunt scene is handled
        // afterwards: the button is disabled and its caption swapped, which keeps the click from
        // asking for a scene that isn't registered.
        if (!rt.Scenes.IsRegistered(SceneNames.RoomHunt))
        {
            play.Interactable = false;
            play.Label!.Show(GameTexts.Soon);
        }
        SceneButton.Build(screen, canvas, SceneNames.RabbitEditor, GameTexts.MyRabbit, UiKit.BottomLeft, new Vector2(30, -30), new Vector2(220, 64), UiColors.Sky);
        // Focus goes to the play button even when it was just disabled.
        screen.FocusFirst(play);
        var version = UiKit.Text(canvas, "Version", "", UiKit.TopRight, new Vector2(-20, 16), new Vector2(420, 30), 18, UiColors.InkSoft, Garenne.Engine.Ui.TextAlign.Right);
        version.GameObject.AddComponent(new VersionLabel());
        Stage.EggBorder(canvas, 11);
    }
}
