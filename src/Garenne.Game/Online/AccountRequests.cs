/*
 * Sends the account calls AccountSession tracks: posts to one path, told apart by their operation
 * field, and a texture fetch for the picture.
 */
using Garenne.Engine;
using Garenne.Engine.Web;

namespace Garenne.Game.Online;

/// <summary>Sign-up, sign-in, sign-out and an account's details.</summary>
public sealed class AccountRequests(GameRuntime runtime) : WebRequests(runtime)
{
    public WebCall Details(int account) => Post(WebPaths.Account, (WebFields.Operation, WebFields.Details), (WebFields.Id, Decimal(account)));

    /// <summary>
    /// The password goes as given, so AccountSession checks CanSendSecrets first; any kind but
    /// SignUp is sent as a sign-in.
    /// </summary>
    public WebCall Authenticate(AccountRequest kind, string pseudo, string password) => Post(WebPaths.Account,
        (WebFields.Operation, kind == AccountRequest.SignUp ? WebFields.SignUp : WebFields.SignIn),
        (WebFields.Name, pseudo), (WebFields.Password, password));

    public WebCall SignOut() => Post(WebPaths.Account, (WebFields.Operation, WebFields.SignOut));

    public WebCall Picture(string address) => Runtime.Web.GetTexture(address);
}
