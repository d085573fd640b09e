using System.Globalization;
using Garenne.Engine;
using Garenne.Engine.Profile;
using Garenne.Engine.Web;
using Garenne.Game.Profile;
using Garenne.Game.Services;
using Garenne.Game.Texts;

namespace Garenne.Game.Online;

/// <summary>
/// The signed-in account of one run: which account the device holds, its session token, its details,
/// the sign-up, sign-in and sign-out, and the session's expiry. Its requests belong to the run, not
/// to a screen. The cloud save builds on it; nothing else sends an account request.
/// </summary>
public sealed class AccountSession
{
    private readonly GameRuntime _runtime;
    private readonly AccountRequests _requests;
    private int _inFlight;
    private int _signIns;
    // The account whose session expired in this run: signing in to it again uploads the progress kept meanwhile.
    private int? _expiredAccount;
    private AccountNumberProtection? _protection;
    private bool _warnedInsecure;

    public AccountSession(GameRuntime runtime)
    {
        _runtime = runtime;
        _requests = new AccountRequests(runtime);
        Session = new SessionStore(runtime.Options.ProfileDirectory, runtime.Log);
        ApplyToken();
    }

    public CloudPlayer Player { get; } = new();
    public SessionStore Session { get; }

    public bool IsBusy => _inFlight > 0;
    public int RequestsInFlight => _inFlight;

    /// <summary>The last request was refused for want of a valid session: the player must sign in again.</summary>
    public bool SessionExpired { get; private set; }

    /// <summary>Raised once when the session is found expired.</summary>
    public event Action? SessionLost;

    /// <summary>
    /// The account's details are in: its save is to be dealt with. The flag says the progress kept
    /// through an expired session goes up instead of the cloud copy coming down.
    /// </summary>
    public event Action<int, bool>? DetailsReady;

    /// <summary>The device now holds another account, or none: what was known of the last one's cloud copy no longer holds.</summary>
    public event Action? AccountChanged;

    private GameConfig Config => _runtime.TryService<GameConfig>() ?? new GameConfig();
    private ProfileStore Prefs => _runtime.Profile;
    private AccountNumberProtection Protection => _protection ??= new AccountNumberProtection(Config.AccountKey, Config.AccountIv);

    /// <summary>The signed-in account's number; null when "idAccount" holds no protected number (signed out).</summary>
    public int? AccountNumber => Protection.ReadAccountNumber(Prefs.GetString(ProfileKeys.AccountId));

    /// <summary>Cloud saving is on when the device holds an account number it can read.</summary>
    public bool IsCloudEnabled => AccountNumber != null;

    /// <summary>Passwords and the session token are only sent over HTTPS or to this machine.</summary>
    public bool CanSendSecrets => SecretTransport.IsSafe(Config.WebBaseAddress);

    /// <summary>True when secrets may go to the service; else warns once that the cloud save is off.</summary>
    public bool CheckSecrets()
    {
        if (CanSendSecrets) return true;
        if (!_warnedInsecure)
        {
            _warnedInsecure = true;
            _runtime.Log.Warning("Le service web " + Config.WebBaseAddress + " n'est pas en https : la sauvegarde en ligne est coupée.");
        }
        return false;
    }

    /// <summary>The protected form of an account number, as stored under "idAccount".</summary>
    public string Protect(int accountNumber) => Protection.Protect(accountNumber);

    /// <summary>Starts fetching the signed-in account's details, then its last save; nothing when signed out.</summary>
    public void FetchAccount() => FetchAccount(uploadAfter: false);

    private void FetchAccount(bool uploadAfter)
    {
        if (AccountNumber is not { } id) return;
        Track(_requests.Details(id), call => OnDetails(call, id, uploadAfter));
    }

    private void OnDetails(WebCall call, int id, bool uploadAfter)
    {
        if (AccountNumber != id) return;
        var pieces = call.Succeeded ? call.Text.Split(';') : [];
        if (pieces.Length < 6 || pieces[0] != WebFields.Success)
        {
            _runtime.Log.Warning("Compte " + Decimal(id) + " introuvable : " + (call.Error ?? Shorten(call.Text)));
            Player.Exists = false;
            Player.IsSetup = true;
            return;
        }
        Player.Name = pieces[2];
        if (pieces[3].Length > 0) Player.Mail = pieces[3];
        if (pieces[4].Length > 0) Player.Description = pieces[4];
        Track(_requests.Picture(pieces[5]), picture =>
        {
            if (AccountNumber != id) return;
            // A picture that does not come keeps the one the badge already shows.
            if (picture.Texture != null) Player.Icon = picture.Texture;
            Player.Id = id;
            _runtime.Log.Info("Joueur initialisé : " + Player.Name);
            if (DetailsReady == null)
            {
                Player.Exists = true;
                Player.IsSetup = true;
            }
            else DetailsReady(id, uploadAfter);
        });
    }

    /// <summary>Sends a sign-up or sign-in; on success the account is stored and its details and save fetched.</summary>
    public void Authenticate(AccountRequest kind, string pseudo, string password, Action<AccountMessage?> done)
    {
        if (!CanSendSecrets)
        {
            _runtime.Log.Warning("Connexion refusée : le serveur " + Config.WebBaseAddress + " n'est pas en https.");
            done(new AccountMessage(AccountTexts.NotSecureTitle, AccountTexts.NotSecureText));
            return;
        }
        Track(_requests.Authenticate(kind, pseudo, password), call =>
        {
            var message = AccountReplies.Read(kind, call, out var account, out var token);
            if (message == null) SignedIn(account, token);
            else _runtime.Log.Warning((kind == AccountRequest.SignUp ? "Inscription" : "Connexion") + " refusée : " + Reason(call));
            done(message);
        });
    }

    /// <summary>Asks the service to end the session; only its "OK" signs the device out, and not once a sign-in came since.</summary>
    public void SignOut(Action<bool>? done = null)
    {
        if (!CanSendSecrets)
        {
            done?.Invoke(false);
            return;
        }
        var signInsBefore = _signIns;
        Track(_requests.SignOut(), call =>
        {
            if (!call.Succeeded)
            {
                _runtime.Log.Warning("Déconnexion impossible, le compte reste sur l'appareil : " + Reason(call));
                done?.Invoke(false);
                return;
            }
            if (call.Text != WebFields.Ok || _signIns != signInsBefore)
            {
                done?.Invoke(false);
                return;
            }
            _runtime.Log.Info("Déconnexion du serveur !");
            Player.IsSetup = false;
            AccountChanged?.Invoke();
            Prefs.SetString(ProfileKeys.AccountId, "");
            Player.Exists = false;
            Session.SetToken(null);
            ApplyToken();
            done?.Invoke(true);
        });
    }

    private void SignedIn(int account, string? token)
    {
        _signIns++;
        var resume = _expiredAccount == account;
        _expiredAccount = null;
        SessionExpired = false;
        Player.IsSetup = false;
        AccountChanged?.Invoke();
        Prefs.SetString(ProfileKeys.AccountId, Protect(account));
        Session.SetToken(token);
        ApplyToken();
        // After an expired session the device's progress is the newest: it goes up instead of the cloud copy coming down.
        FetchAccount(uploadAfter: resume);
    }

    /// <summary>The service refused the session: the token goes, the progress stays, the player is asked to sign in again.</summary>
    public void ExpireSession(int id)
    {
        _expiredAccount = id;
        Session.SetToken(null);
        ApplyToken();
        if (SessionExpired) return;
        SessionExpired = true;
        _runtime.Log.Warning("Session expirée : la progression de l'appareil est gardée, il faut se reconnecter.");
        SessionLost?.Invoke();
    }

    /// <summary>A 401, or the service's words for a missing or stale token.</summary>
    public static bool IsExpiry(WebCall call) =>
        call.StatusCode == 401 || call.Text == WebFields.Error + ";" + WebFields.SessionExpired;

    private void ApplyToken()
    {
        _runtime.Web.BearerToken = CanSendSecrets ? Session.Token : null;
        _runtime.Web.BearerOrigin = Uri.TryCreate(Config.WebBaseAddress, UriKind.Absolute, out var origin) ? origin : null;
    }

    private void Track(WebCall call, Action<WebCall> done)
    {
        _inFlight++;
        call.Completed += c =>
        {
            try { done(c); }
            finally { _inFlight--; }
        };
    }

    /// <summary>The service's reason after "ERROR;", else the transport's, shortened for a log line.</summary>
    public static string Reason(WebCall call) =>
        call.Text.StartsWith(WebFields.Error + ";", StringComparison.Ordinal) ? Shorten(call.Text[(WebFields.Error.Length + 1)..])
        : call.Error ?? Shorten(call.Text);

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "…";

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
