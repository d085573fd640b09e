using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Garenne.Engine;
using Garenne.Engine.Profile;
using Garenne.Engine.Web;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Services;
using Garenne.Game.Texts;

namespace Garenne.Game.Online;

/// <summary>
/// The cloud-save client of one run: the signed-in account's details, the download of its last save
/// into the profile and the upload of the profile, and the account's sign-up, sign-in and sign-out.
/// Its requests belong to the run, not to a screen, so leaving a screen never cuts one off, and it is
/// busy for as long as any of them is in flight.
/// </summary>
public sealed class CloudSave : IFrameSystem
{
    /// <summary>Changes to the saved keys make at most one upload in this many seconds (the service's sustained rate).</summary>
    public const double FoldSeconds = 5;
    /// <summary>After an upload that did not get through, the next waits this long.</summary>
    public const double RetrySeconds = 30;

    private readonly GameRuntime _runtime;
    private int _inFlight;
    private bool _saveQueued;
    private bool _queuedIsFirst;
    private int _signIns;
    // The account whose session expired in this run: signing in to it again uploads the progress kept meanwhile.
    private int? _expiredAccount;
    private AccountNumberProtection? _protection;
    private bool _warnedInsecure;
    // The record last sent or restored: the profile's saved keys differ from the cloud copy when a fresh build differs from it.
    private string? _synced;
    private int _seenWrites = -1;
    private bool _dirty;
    private bool _urgent;
    // The last upload did not get through: the next waits its pause, and nobody waits for it meanwhile.
    private bool _retrying;
    private int _failedUploads;
    private int _uploads;
    private double _nextUploadAt;

    public CloudSave(GameRuntime runtime)
    {
        _runtime = runtime;
        Session = new SessionStore(runtime.Options.ProfileDirectory, runtime.Log);
        ApplyToken();
        runtime.AddSystem(this);
        // What a screen changed goes up as the screen is left, not up to five seconds later.
        runtime.Scenes.SceneUnloaded += _ => _urgent = true;
    }

    public CloudPlayer Player { get; } = new();
    public SessionStore Session { get; }

    /// <summary>
    /// True while any request of the client is in flight, or a save is about to be sent. Screens wait on it
    /// before they move on, so asking also sends the unsaved changes at once instead of at the next fold.
    /// </summary>
    public bool IsBusy
    {
        get
        {
            if (_inFlight > 0) return true;
            Notice();
            if (!_dirty || !Watching || _retrying) return false;
            _urgent = true;
            return true;
        }
    }
    public int RequestsInFlight => _inFlight;

    /// <summary>The last request was refused for want of a valid session: the player must sign in again.</summary>
    public bool SessionExpired { get; private set; }

    /// <summary>Raised once when the session is found expired.</summary>
    public event Action? SessionLost;

    /// <summary>The profile holds saved values the cloud copy does not (as far as this run knows).</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            Notice();
            return _dirty;
        }
    }

    // Only once the account's copy has been dealt with: uploading before the launch's load would hide another device's progress.
    private bool Watching => Player.Exists && Player.IsSetup && !SessionExpired && IsCloudEnabled && _synced != null;

    private double Now => _runtime.Time.RealtimeSinceStartup;

    private void Notice()
    {
        if (!Watching || _runtime.Profile.WriteCount == _seenWrites) return;
        _seenWrites = _runtime.Profile.WriteCount;
        if (!_dirty && CloudRecord.Build(Prefs, SkinCount) != _synced) _dirty = true;
    }

    void IFrameSystem.Step(GameRuntime runtime, float deltaTime) => UploadIfDue();

    private void UploadIfDue()
    {
        Notice();
        if (!_dirty || !Watching || _uploads > 0 || _saveQueued) return;
        if ((!_urgent || _retrying) && Now < _nextUploadAt) return;
        if (AccountNumber is { } id && CheckSecrets()) SendSave(id, first: false);
    }

    /// <summary>
    /// At quitting: sends what the cloud copy lacks and waits for every request under way, at most
    /// <paramref name="timeout"/> (the web client's time-out by default). False when it gave up waiting.
    /// </summary>
    public bool FlushBeforeQuit(TimeSpan? timeout = null)
    {
        var limit = timeout ?? _runtime.Web.Timeout;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var failures = _failedUploads;
        _retrying = false;
        while (true)
        {
            _runtime.RunPostedWork();
            _urgent = true;
            // One try at the way out: with no network the progress waits on the device for the next launch.
            if (_failedUploads == failures) UploadIfDue();
            if (!IsBusy && _inFlight == 0) return _failedUploads == failures;
            if (clock.Elapsed >= limit)
            {
                _runtime.Log.Warning("Sauvegarde en ligne inachevée à la fermeture : la progression reste sur l'appareil et partira au prochain lancement.");
                return false;
            }
            Thread.Sleep(1);
        }
    }

    private GameConfig Config => _runtime.TryService<GameConfig>() ?? new GameConfig();
    private ProfileStore Prefs => _runtime.Profile;
    private int SkinCount => _runtime.TryService<RunState>()?.SkinCount ?? 0;
    private AccountNumberProtection Protection => _protection ??= new AccountNumberProtection(Config.AccountKey, Config.AccountIv);

    /// <summary>The signed-in account's number; null when "idAccount" holds no protected number (signed out).</summary>
    public int? AccountNumber => Protection.ReadAccountNumber(Prefs.GetString(ProfileKeys.AccountId));

    /// <summary>Cloud saving is on when the device holds an account number it can read.</summary>
    public bool IsCloudEnabled => AccountNumber != null;

    /// <summary>Passwords and the session token are only sent over HTTPS or to this machine.</summary>
    public bool CanSendSecrets => SecretTransport.IsSafe(Config.WebBaseAddress);

    private bool CheckSecrets()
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
        Send(WebPaths.Account, call => OnDetails(call, id, uploadAfter), (WebFields.Operation, WebFields.Details), (WebFields.Id, Decimal(id)));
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
        Track(_runtime.Web.GetTexture(pieces[5]), picture =>
        {
            if (AccountNumber != id) return;
            // A picture that does not come keeps the one the badge already shows.
            if (picture.Texture != null) Player.Icon = picture.Texture;
            Player.Id = id;
            _runtime.Log.Info("Joueur initialisé : " + Player.Name);
            if (uploadAfter)
            {
                Player.Exists = true;
                Player.IsSetup = true;
                SendSave(id, first: false);
            }
            else if (!StartLoad())
            {
                // No load will come to set the account up: it is as set up as it gets.
                Player.Exists = true;
                Player.IsSetup = true;
            }
        });
    }

    /// <summary>Downloads the account's save and writes it into the profile, whichever is newer; nothing when signed out.</summary>
    public void LoadLastSave() => StartLoad(force: true);

    private bool StartLoad(bool force = false)
    {
        if (AccountNumber is not { } id || !CheckSecrets()) return false;
        _runtime.Log.Info("Chargement de la sauvegarde en ligne...");
        Send(WebPaths.CloudSave, call => OnLoaded(call, id, force),
            (WebFields.Operation, WebFields.Get), (WebFields.Game, WebFields.CloudGame), (WebFields.Id, Decimal(id)));
        return true;
    }

    private void OnLoaded(WebCall call, int id, bool force)
    {
        if (AccountNumber != id) return;
        Player.Exists = true;
        Player.IsSetup = true;
        if (!call.Succeeded)
        {
            // The device keeps its own progress.
            if (IsExpiry(call))
            {
                ExpireSession(id);
                return;
            }
            Player.LoadError = Reason(call);
            _runtime.Log.Warning("Sauvegarde en ligne injoignable, la progression de l'appareil est gardée : " + Player.LoadError);
            return;
        }
        Player.LoadError = null;
        if (call.Text.Length == 0)
        {
            _runtime.Log.Info("Aucune sauvegarde trouvée, création d'une nouvelle !");
            SendSave(id, first: true);
            return;
        }
        var record = call.Text;
        var digest = Digest(record);
        Player.CloudCopyFromAnotherDevice = digest != Session.LastUpload;
        if (!force && digest == Session.LastSync)
        {
            // Nobody wrote the cloud copy since this device last did or read it: what the device did since is the newest.
            Player.CloudCopy = CloudRecord.Summarise(id, Player.Name, record);
            _synced = record;
            _seenWrites = -1;
            Notice();
            if (_dirty)
            {
                _runtime.Log.Info("La progression de l'appareil est plus récente que la sauvegarde en ligne : elle est envoyée.");
                SendSave(id, first: false);
            }
            else _runtime.Log.Info("Sauvegarde en ligne à jour.");
            return;
        }
        var refusal = CloudRecord.Restore(Prefs, record);
        if (refusal != null)
        {
            _runtime.Log.Error("Sauvegarde en ligne illisible (" + refusal + ") : le profil n'est pas modifié.");
            return;
        }
        // The record carries the protected account number; the session decides which account this is.
        if (AccountNumber != id) Prefs.SetString(ProfileKeys.AccountId, Protect(id));
        Session.SetLastRestore(digest);
        Player.CloudCopy = CloudRecord.Summarise(id, Player.Name, record);
        MarkSynced(CloudRecord.Build(Prefs, SkinCount));
        _runtime.Log.Info("Sauvegarde en ligne restaurée" + (Player.CloudCopyFromAnotherDevice ? " (écrite par un autre appareil)." : "."));
    }

    private void MarkSynced(string record)
    {
        _synced = record;
        _seenWrites = _runtime.Profile.WriteCount;
        _dirty = false;
    }

    public void Save() => Save(false);

    /// <summary>
    /// Uploads the profile as the account's save. The record is built when the frame's work is done, so
    /// a win counted right after the request is in it, and several requests in one frame make one upload.
    /// </summary>
    public void Save(bool newSave)
    {
        if (!IsCloudEnabled || !CheckSecrets()) return;
        if (SessionExpired)
        {
            _runtime.Log.Info("Session expirée : la sauvegarde en ligne attend la reconnexion.");
            return;
        }
        _queuedIsFirst |= newSave;
        if (_saveQueued) return;
        _saveQueued = true;
        _inFlight++;
        _runtime.MainThread.Post(() =>
        {
            _inFlight--;
            _saveQueued = false;
            var first = _queuedIsFirst;
            _queuedIsFirst = false;
            if (AccountNumber is { } id && !SessionExpired) SendSave(id, first);
        });
    }

    private void SendSave(int id, bool first)
    {
        var record = CloudRecord.Build(Prefs, SkinCount);
        _runtime.Log.Info("Sauvegarde en ligne du compte " + Decimal(id) + "...");
        // Changes from now on make the next upload; this one already holds everything before.
        MarkSynced(record);
        _urgent = false;
        _uploads++;
        _nextUploadAt = Now + FoldSeconds;
        Send(WebPaths.CloudSave, call =>
            {
                _uploads--;
                if (OnSaved(call, id, record))
                {
                    _retrying = false;
                    return;
                }
                // Not in the cloud: the next upload carries it again, after a pause.
                _dirty = true;
                _retrying = true;
                _failedUploads++;
                _nextUploadAt = Now + RetrySeconds;
            },
            (WebFields.Operation, first ? WebFields.FirstSave : WebFields.EditSave), (WebFields.Game, WebFields.CloudGame),
            (WebFields.Id, Decimal(id)), (WebFields.Save, record));
    }

    private bool OnSaved(WebCall call, int id, string record)
    {
        if (call.Succeeded && call.Text == WebFields.Ok)
        {
            _runtime.Log.Info("Sauvegarde terminée !");
            Session.SetLastUpload(Digest(record));
            if (AccountNumber == id)
            {
                Player.CloudCopy = CloudRecord.Summarise(id, Player.Name, record);
                Player.CloudCopyFromAnotherDevice = false;
            }
            return true;
        }
        if (IsExpiry(call)) ExpireSession(id);
        else if (call.HasReply) _runtime.Log.Error("Sauvegarde en ligne refusée : " + Reason(call));
        else _runtime.Log.Warning("Sauvegarde en ligne impossible, elle repartira à la prochaine : " + Reason(call));
        return false;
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
        Send(WebPaths.Account, call =>
            {
                var message = AccountReplies.Read(kind, call, out var account, out var token);
                if (message == null) SignedIn(account, token);
                else _runtime.Log.Warning((kind == AccountRequest.SignUp ? "Inscription" : "Connexion") + " refusée : " + Reason(call));
                done(message);
            },
            (WebFields.Operation, kind == AccountRequest.SignUp ? WebFields.SignUp : WebFields.SignIn),
            (WebFields.Name, pseudo), (WebFields.Password, password));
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
        Send(WebPaths.Account, call =>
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
            _synced = null;
            _dirty = false;
            Prefs.SetString(ProfileKeys.AccountId, "");
            Player.Exists = false;
            Session.SetToken(null);
            ApplyToken();
            done?.Invoke(true);
        }, (WebFields.Operation, WebFields.SignOut));
    }

    private void SignedIn(int account, string? token)
    {
        _signIns++;
        var resume = _expiredAccount == account;
        _expiredAccount = null;
        SessionExpired = false;
        Player.IsSetup = false;
        // Until the account's copy is dealt with, nothing goes up on its own.
        _synced = null;
        _dirty = false;
        Prefs.SetString(ProfileKeys.AccountId, Protect(account));
        Session.SetToken(token);
        ApplyToken();
        // After an expired session the device's progress is the newest: it goes up instead of the cloud copy coming down.
        FetchAccount(uploadAfter: resume);
    }

    private void ExpireSession(int id)
    {
        _expiredAccount = id;
        Session.SetToken(null);
        ApplyToken();
        if (SessionExpired) return;
        SessionExpired = true;
        _runtime.Log.Warning("Session expirée : la progression de l'appareil est gardée, il faut se reconnecter.");
        SessionLost?.Invoke();
    }

    private void ApplyToken()
    {
        _runtime.Web.BearerToken = CanSendSecrets ? Session.Token : null;
        _runtime.Web.BearerOrigin = Uri.TryCreate(Config.WebBaseAddress, UriKind.Absolute, out var origin) ? origin : null;
    }

    private static bool IsExpiry(WebCall call) =>
        call.StatusCode == 401 || call.Text == WebFields.Error + ";" + WebFields.SessionExpired;

    private void Send(string path, Action<WebCall> done, params (string Key, string Value)[] fields) =>
        Track(_runtime.Web.PostForm(Config.Url(path), fields), done);

    private void Track(WebCall call, Action<WebCall> done)
    {
        _inFlight++;
        call.Completed += c =>
        {
            try { done(c); }
            finally { _inFlight--; }
        };
    }

    private static string Reason(WebCall call) =>
        call.Text.StartsWith(WebFields.Error + ";", StringComparison.Ordinal) ? Shorten(call.Text[(WebFields.Error.Length + 1)..])
        : call.Error ?? Shorten(call.Text);

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "…";

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Digest(string record) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(record)));
}
