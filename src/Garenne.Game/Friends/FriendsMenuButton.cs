using System.Numerics;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Friends;

/// <summary>The menu's "Jouer entre amis": the door to hosting and joining games on the local network.</summary>
public static class FriendsMenuButton
{
    public static UiButton Build(Screen screen) =>
        screen.Button(screen.Canvas, "Bouton amis", FriendsTexts.PlayWithFriends, UiKit.TopRight, new Vector2(-20, 178), new Vector2(260, 52),
            () => screen.Navigation.Go(SceneNames.Friends), UiColors.Mint, 24);
}
