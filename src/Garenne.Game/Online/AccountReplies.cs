using System.Globalization;
using Garenne.Engine.Web;
using Garenne.Game.Names;
using Garenne.Game.Texts;

namespace Garenne.Game.Online;

/// <summary>What a sign-up or sign-in reply means: the account and its session, or the message to show.</summary>
public static class AccountReplies
{
    /// <summary>Longest reply text shown as it came: a proxy's error page must not fill the screen.</summary>
    public const int MaxShownReply = 200;

    /// <summary>Null message with the account number and session token on success; otherwise the message.</summary>
    public static AccountMessage? Read(AccountRequest kind, WebCall call, out int account, out string? token)
    {
        account = -1;
        token = null;
        // A refusal with an error status still has the service's reason in its body.
        if (!call.HasReply)
        {
            var error = call.Error ?? "";
            if (error == GameWebClient.HostNotFound) return new(AccountTexts.NoInternetTitle, AccountTexts.NoInternetText);
            var (key, args) = TransportErrors.Describe(error);
            return new(AccountTexts.SomethingWentWrong, key, args);
        }
        var pieces = call.Text.Split(';');
        var first = pieces[0];
        var second = pieces.Length > 1 ? pieces[1] : null;
        if (first == WebFields.Success && call.Error == null)
        {
            if (second != null && int.TryParse(second, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out account))
            {
                token = pieces.Length > 2 && pieces[2].Length > 0 ? pieces[2] : null;
                return null;
            }
            account = -1;
            return new(AccountTexts.SomethingWentWrong, AccountTexts.UnexpectedReply);
        }
        if (first == WebFields.Error && second != null)
        {
            var signUp = kind == AccountRequest.SignUp;
            return second switch
            {
                WebFields.UserExists when signUp => new(AccountTexts.UserExistsTitle, AccountTexts.UserExistsText),
                WebFields.UserNotVerified when signUp => new(AccountTexts.DidNotWork, AccountTexts.CreationFailed),
                WebFields.UserNotFound when !signUp => new(AccountTexts.NothingFound, AccountTexts.WrongPseudoOrPassword),
                // Shown whole: a reason may itself hold a ";".
                _ => new(AccountTexts.SomethingWentWrong, AccountTexts.AsGiven, Shorten(call.Text[(first.Length + 1)..])),
            };
        }
        if (call.Error != null && call.Text.Length == 0)
        {
            var (key, args) = TransportErrors.Describe(call.Error);
            return new(AccountTexts.SomethingWentWrong, key, args);
        }
        return new(AccountTexts.SomethingWentWrong, AccountTexts.AsGiven, Shorten(call.Text));
    }

    private static string Shorten(string text) => text.Length <= MaxShownReply ? text : text[..MaxShownReply] + "…";
}
