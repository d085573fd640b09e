using System.Numerics;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Watch;

/// <summary>The menu's "Regarder une partie": the door to the list of running matches.</summary>
public static class WatchMenuButton
{
    public static UiButton Build(Screen screen) =>
        screen.Button(screen.Canvas, "Bouton regarder", WatchTexts.WatchMatch, UiKit.TopRight, new Vector2(-20, 240), new Vector2(260, 52),
            () => screen.Navigation.Go(SceneNames.Watch), UiColors.Sky, 24);
}
