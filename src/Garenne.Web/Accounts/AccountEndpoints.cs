using System.Globalization;
using Garenne.Web.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Garenne.Web.Accounts;

/// <summary>"/connect.php": sign-up, sign-in, sign-out and an account's details.</summary>
public static class AccountEndpoints
{
    public const string NotFound = "User not founded";

    public static void MapAccounts(this IEndpointRouteBuilder app, WebServices services)
    {
        app.MapPost("/connect.php", async (HttpContext context) =>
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
                _ => Replies.Error("Unknown operation"),
            };
        });
    }

    static async Task<IResult> CreateAsync(WebServices s, HttpContext context, string? name, string? password)
    {
        if (!s.AddressAttempts.TryAdd(WebServices.AddressOf(context)))
            return Replies.TooMany();
        if (name == null || password == null)
            return Replies.Error("Missing name or password");
        if (name.Length is < 4 or > 24)
            return Replies.Error("The pseudo needs 4 to 24 characters");
        if (!TextRules.IsPlainField(name) || string.IsNullOrWhiteSpace(name))
            return Replies.Error("The pseudo cannot hold ';' or control characters");
        if (password.Length is < 6 or > 128)
            return Replies.Error("The password needs 6 to 128 characters");
        var key = TextRules.NameKey(name);
        if (s.PseudoFailures.IsBlocked(key))
            return Replies.TooMany();
        if (await s.Store.FindAccountByNameAsync(key) != null)
        {
            s.PseudoFailures.TryAdd(key);
            return Replies.Error("User exist");
        }
        var hash = await s.Hasher.HashAsync(password);
        var id = await s.Store.CreateAccountAsync(name, key, hash, s.Now);
        if (id == null)
        {
            s.PseudoFailures.TryAdd(key);
            return Replies.Error("User exist");
        }
        s.Log.LogAccountCreated(id.Value);
        return await StartSessionAsync(s, id.Value);
    }

    static async Task<IResult> ConnectAsync(WebServices s, HttpContext context, string? name, string? password)
    {
        if (!s.AddressAttempts.TryAdd(WebServices.AddressOf(context)))
            return Replies.TooMany();
        if (name == null || password == null || name.Length > 64 || password.Length > 128)
            return Replies.Error(NotFound);
        var key = TextRules.NameKey(name);
        if (s.PseudoFailures.IsBlocked(key))
            return Replies.TooMany();
        var account = await s.Store.FindAccountByNameAsync(key);
        // An unknown pseudo still pays for a hash, so that both refusals take the same time.
        var valid = await s.Hasher.VerifyAsync(password, account?.PasswordHash);
        if (!valid || account == null)
        {
            s.PseudoFailures.TryAdd(key);
            return Replies.Error(NotFound);
        }
        if (account.Banned)
            return Replies.Error("Compte suspendu");
        s.PseudoFailures.Reset(key);
        if (s.Hasher.NeedsRehash(account.PasswordHash))
            await s.Store.UpdatePasswordHashAsync(account.Id, await s.Hasher.HashAsync(password));
        return await StartSessionAsync(s, account.Id);
    }

    static async Task<IResult> StartSessionAsync(WebServices s, int accountId)
    {
        var token = SessionTokens.NewToken();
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
        var holder = await s.AuthenticateAsync(context.Request) == id;
        return Replies.Text(string.Join(';',
            "SUCCES", id.ToString(CultureInfo.InvariantCulture), account.Name,
            holder ? account.Email : "", account.Description, s.PublicBaseUrl + Pictures.DefaultPictures.AvatarPath));
    }
}
