/*
 * Serves the account operations of one POST route: the form's "operation" field picks the handler,
 * and each handler answers with a short text reply or a refusal. Sign-up and sign-in both spend an
 * attempt of the caller's address first, then do the cheap checks, and only then the costly
 * password hash. Both end in StartSessionAsync, which issues the token that sign-out revokes and
 * that the details request uses to recognise the account's holder. Throttles, hasher and store all
 * come from the shared WebServices.
 */
using Garenne.Contract;
using System.Globalization;
using Garenne.Web.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Garenne.Web.Accounts;

/// <summary>"/connect.php": sign-up, sign-in, sign-out and an account's details.</summary>
public static class AccountEndpoints
{
    public const string NotFound = RefusalTexts.UserNotFound;

    public static void MapAccounts(this IEndpointRouteBuilder app, WebServices services)
    {
        app.MapPost(WebPaths.Account, async (HttpContext context) =>
        {
            var (form, status) = await FormReader.ReadAsync(context.Request);
            if (status != StatusCodes.Status200OK)
                return Replies.Status(status);
            return form.Field("operation") switch
            {
                "createWithInt" => await CreateAsync(services, context, form.Field("name"), form.Field("pwd")),
                "connectWithInt" => await ConnectAsync(services, context, form.Field("name"), form.Field("pwd")),
                "disconnect" => await DisconnectAsync(services, context),
                "infos" => await InfosAsync(services, context, form.Field("id")),
                _ => Replies.Error(RefusalTexts.UnknownOperation),
            };
        });
    }

    static async Task<IResult> CreateAsync(WebServices s, HttpContext context, string? name, string? password)
    {
        // Counted before the fields are looked at, so malformed sign-ups use up the address's
        // allowance too.
        if (!await s.AddressAttempts.TryAddAsync(WebServices.AddressOf(context)))
            return Replies.TooMany();
        if (name == null || password == null)
            return Replies.Error(RefusalTexts.MissingNameOrPassword);
        var normalised = PseudoRules.Normalise(name);
        if (normalised == null)
            return Replies.Error(RefusalTexts.PseudoCharacters);
        if (PseudoRules.Refusal(normalised) is { } refusal)
            return Replies.Error(refusal);
        if (password.Length is < 6 or > 128)
            return Replies.Error(RefusalTexts.PasswordLength);
        // Two keys are looked up and stored: typed " LAPIN42" normalises to "LAPIN42" and folds to
        // "lapin42", so it meets an existing "Lapin42" through the fold key.
        var key = TextRules.NameKey(normalised);
        var fold = PseudoRules.FoldKey(normalised);
        // A taken pseudo is not a guess at its password: it is not counted against the pseudo.
        if (await s.Store.FindAccountByFoldAsync(fold) != null || await s.Store.FindAccountByNameAsync(key) != null)
            return Replies.Error(RefusalTexts.UserExists);
        // Hashing comes after every cheap refusal because it holds a slot and its memory; null
        // means the hasher's queue is full, and nothing has been stored yet.
        var hash = await s.Hasher.TryHashAsync(password, context.RequestAborted);
        if (hash == null)
            return Replies.Busy();
        // Another sign-up can take the pseudo while the hash runs, so a null id is answered like a
        // pseudo found taken above.
        var id = await s.Store.CreateAccountAsync(normalised, key, fold, hash, s.Now);
        if (id == null)
            return Replies.Error(RefusalTexts.UserExists);
        s.Log.LogAccountCreated(id.Value);
        return await StartSessionAsync(s, id.Value);
    }

    static async Task<IResult> ConnectAsync(WebServices s, HttpContext context, string? name, string? password)
    {
        var address = WebServices.AddressOf(context);
        if (!await s.AddressAttempts.TryAddAsync(address))
            return Replies.TooMany();
        // No account was ever made with such a password, so there is nothing to check it against.
        if (name == null || password == null || name.Length > 64 || password.Length is < 6 or > 128)
            return Replies.Error(NotFound);
        // The exact stored form first, as accounts have always been found; then the normalised, folded pseudo.
        var account = await s.Store.FindAccountByNameAsync(TextRules.NameKey(name));
        var normalised = PseudoRules.Normalise(name);
        if (account == null && normalised != null)
            account = await s.Store.FindAccountByFoldAsync(PseudoRules.FoldKey(normalised));
        // Every spelling that finds account 17 shares the key "#17", while an unknown "Lapin42"
        // gets "?lapin42"; the prefixes keep the two kinds from colliding.
        var pseudoKey = account != null
            ? "#" + account.Id.ToString(CultureInfo.InvariantCulture)
            : "?" + (normalised != null ? PseudoRules.FoldKey(normalised) : TextRules.NameKey(name));
        var pairKey = pseudoKey + "|" + address;
        var pairFailures = await s.PseudoAddressFailures.CountAsync(pairKey);
        if (pairFailures >= s.PseudoAddressFailures.Limit)
            return Replies.TooMany();
        // An address with no counted failure on this pseudo is "clean": it may be delayed but is
        // not refused here, whereas the others are refused once their line is full.
        if (!await s.PseudoPacer.WaitTurnAsync(pseudoKey, cleanAddress: pairFailures == 0, context.RequestAborted))
            return Replies.TooMany();
        // An unknown pseudo still pays for a hash, so that both refusals take the same time.
        var valid = await s.Hasher.TryVerifyAsync(password, account?.PasswordHash, context.RequestAborted);
        // Returning here, before the failure is recorded, keeps an overloaded hasher from counting
        // against the pseudo.
        if (valid == null)
            return Replies.Busy();
        if (!valid.Value || account == null)
        {
            // This makes the address suspect for its next attempt on the pseudo; the pacer's count
            // below spans all addresses.
            await s.PseudoAddressFailures.TryAddAsync(pairKey);
            await s.PseudoPacer.RecordFailureAsync(pseudoKey);
            return Replies.Error(NotFound);
        }
        // Checked only after the password has matched, so a suspension is told to someone who
        // knows the password.
        if (account.Banned)
            return Replies.Error(RefusalTexts.AccountSuspended);
        // Only this address's count is cleared; the pacer's failures stay until they leave its
        // window.
        await s.PseudoAddressFailures.ResetAsync(pairKey);
        // The plain password is at hand only during sign-in. If the hasher is full, the old hash
        // stays and the sign-in still succeeds.
        if (s.Hasher.NeedsRehash(account.PasswordHash) && await s.Hasher.TryHashAsync(password, context.RequestAborted) is { } upgraded)
            await s.Store.UpdatePasswordHashAsync(account.Id, upgraded);
        return await StartSessionAsync(s, account.Id);
    }

    static async Task<IResult> StartSessionAsync(WebServices s, int accountId)
    {
        var token = SessionTokens.NewToken();
        // The store receives only the token's hash, so the reply below is the one time the token
        // itself is given out.
        await s.Store.CreateSessionAsync(SessionTokens.Hash(token), accountId, s.Now);
        return Replies.Text("SUCCES;" + accountId.ToString(CultureInfo.InvariantCulture) + ";" + token);
    }

    static async Task<IResult> DisconnectAsync(WebServices s, HttpContext context)
    {
        var token = SessionTokens.FromRequest(context.Request);
        if (token != null)
            await s.Store.RevokeSessionAsync(SessionTokens.Hash(token));
        return Replies.Ok();
    }

    static async Task<IResult> InfosAsync(WebServices s, HttpContext context, string? idText)
    {
        if (!Ids.TryParse(idText, out var id))
            return Replies.Error(NotFound);
        var account = await s.Store.FindAccountAsync(id);
        if (account == null || account.Banned)
            return Replies.Error(NotFound);
        // Anyone may read the details, but the e-mail is left empty unless the token belongs to
        // this id; the empty field keeps the later ones in place.
        var holder = await s.AuthenticateAsync(context.Request) == id;
        return Replies.Text(string.Join(';',
            "SUCCES", id.ToString(CultureInfo.InvariantCulture), account.Name,
            holder ? account.Email : "", account.Description, s.PublicBaseUrl + Pictures.DefaultPictures.AvatarPath));
    }
}
