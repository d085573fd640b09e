/*
 * Selects the operation Authenticate posts and which refusals AccountReplies recognises.
 */
namespace Garenne.Game.Online;

public enum AccountRequest
{
    SignUp,
    SignIn,
}
