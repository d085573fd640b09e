using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Online;

/// <summary>
/// The menu's account badge: the account's picture and name once it is known, leading to the account
/// screen; otherwise (or once the session expired) to the sign-in screen.
/// </summary>
public sealed class AccountBadge : GameBehaviour
{
    public required UiImage Picture { get; init; }
    public required UiText Caption { get; init; }
    public required SceneSwitcher Navigator { get; init; }

    /// <summary>The badge top left of <paramref name="canvas"/>, with the invitation to save online below it.</summary>
    public static AccountBadge Build(Transform canvas, SceneSwitcher navigator)
    {
        var button = UiKit.Button(canvas, "Bouton compte", "", UiKit.TopLeft, new Vector2(20, 16), new Vector2(300, 68), () => { }, UiColors.Card, 26);
        // The caption sits right of the picture.
        button.Label!.Rect.Size = new Vector2(-88, -12);
        button.Label.Rect.Position = new Vector2(38, 0);
        button.Label.Align = TextAlign.Left;
        button.Label.Show(AccountTexts.Account);
        var picture = UiKit.Panel(button.Transform, "Photo", UiKit.TopLeft, new Vector2(8, 8), new Vector2(52, 52), UiColors.Sky, 12);
        picture.Border = Color4.Clear;
        picture.RaycastTarget = false;
        var badge = button.GameObject.AddComponent(new AccountBadge { Picture = picture, Caption = button.Label, Navigator = navigator });
        button.Clicked += badge.Click;

        // The invitation leads to the sign-in screen too.
        var ask = UiKit.Button(canvas, "Invitation", "", UiKit.TopLeft, new Vector2(20, 92), new Vector2(300, 50),
            () => navigator.Go(SceneNames.Auth), UiColors.Butter, 20);
        ask.Label!.Show(AccountTexts.SaveOnlineInvitation);
        var invitation = canvas.GameObject.Scene.CreateObject("Invitation compte").AddComponent(new OnlineSaveInvitation { Invitation = ask.GameObject });
        invitation.Refresh();
        return badge;
    }

    protected override void Start() => Refresh();

    public void Refresh()
    {
        var player = AccountSession.Player;
        if (player.Exists && player.Icon != null) Picture.Texture = player.Icon;
        if (AccountSession.SessionExpired) Caption.Show(AccountTexts.SignInAgain);
        else if (player.Exists) Caption.Text = player.Name;
    }

    /// <summary>The account screen for a known account; the sign-in screen otherwise.</summary>
    public void Click() =>
        Navigator.Go(AccountSession.Player.Exists && !AccountSession.SessionExpired ? SceneNames.Account : SceneNames.Auth);
}
