using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Screens;
using Garenne.Game.Texts;

namespace Garenne.Game.Online;

/// <summary>
/// The sign-in screen's controller: signs the device out when the screen opens, checks the pseudo and
/// password, warns once before a sign-up, sends the sign-up or sign-in and shows the reply's message.
/// A successful one leaves for the menu once the account's details and save are in.
/// </summary>
public sealed class Authenticator : GameBehaviour
{
    public const int MinimumPseudo = 4;
    public const int MinimumPassword = 6;
    /// <summary>What <see cref="Check"/> takes for the sign-up button; any other value is the sign-in button.</summary>
    public const int SignUpButton = 1;
    public const int SignInButton = 2;

    public required UiTextInput PseudoInput { get; init; }
    public required UiTextInput PasswordInput { get; init; }
    public required ScreenModal MessagePanel { get; init; }
    public required UiText MessageTitle { get; init; }
    public required UiText MessageText { get; init; }
    public required Screen Screen { get; init; }
    public required SceneSwitcher Navigator { get; init; }

    /// <summary>The sign-up warning has been shown; the next acceptable sign-up press sends the request.</summary>
    public bool Validated { get; private set; }
    public AccountMessage? LastMessage { get; private set; }
    public bool SignedIn { get; private set; }
    private bool _sending;

    protected override void Start()
    {
        var expired = AccountSession.SessionExpired;
        AccountSession.SignOut();
        if (expired) DisplayError(new AccountMessage(AccountTexts.SessionExpiredTitle, AccountTexts.SessionExpiredText));
    }

    /// <summary>Bound to the two buttons: <see cref="SignUpButton"/> signs up, any other value signs in.</summary>
    public void Check(int type)
    {
        if (_sending || SignedIn) return;
        var pseudo = PseudoInput.Text;
        var password = PasswordInput.Text;
        if (pseudo.Length < MinimumPseudo || password.Length < MinimumPassword)
        {
            DisplayError(new AccountMessage(AccountTexts.Oops, AccountTexts.TooShort));
            return;
        }
        var kind = type == SignUpButton ? AccountRequest.SignUp : AccountRequest.SignIn;
        if (kind == AccountRequest.SignUp && !Validated)
        {
            Validated = true;
            DisplayError(new AccountMessage(AccountTexts.Warning, AccountTexts.RememberThem));
            return;
        }
        _sending = true;
        Screen.Busy.ShowWhile(() => _sending, GameTexts.PleaseWait);
        AccountSession.Authenticate(kind, pseudo, password, OnReply);
    }

    private void OnReply(AccountMessage? message)
    {
        // The account is stored by the run whatever became of the screen.
        if (IsDestroyed || GameObject.IsDestroyed) return;
        _sending = false;
        if (message != null)
        {
            DisplayError(message);
            return;
        }
        SignedIn = true;
        PasswordInput.Text = "";
        Screen.Busy.ShowWhile(() => !AccountSession.Player.IsSetup || CloudSave.IsBusy, AccountTexts.LoadingAccount,
            () => Navigator.Go(SceneNames.Menu));
    }

    public void DisplayError(AccountMessage message)
    {
        LastMessage = message;
        MessageTitle.Show(message.Title);
        MessageText.Show(message.Body, message.Args);
        MessagePanel.Open();
    }
}
