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
using Garenne.Game.Screens;

namespace Garenne.Game.Online;

/// <summary>
/// The cloud save of one run: the download of the account's last save into the profile and the upload
/// of the profile, so that no progress made on the device is lost. It builds on the account session
/// (which account, its token, its details); shops, rewards and the competition call only this. Its
/// requests belong to the run, not to a screen, so leaving a screen never cuts one off, and it is busy
/// for as long as any of them (or an account request) is in flight.
/// </summary>
public sealed class CloudSave : IFrameSystem, ISaveBeforeLeaving
{
    /// <summary>Changes to the saved keys make at most one upload in this many seconds (the service's sustained rate).</summary>
    public const double FoldSeconds = 5;
    /// <summary>After an upload that did not get through, the next waits this long.</summary>
    public const double RetrySeconds = 30;

    private readonly GameRuntime _runtime;
    private readonly SaveRequests _requests;
    private int _inFlight;
    private bool _saveQueued;
    private bool _queuedIsFirst;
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

    public CloudSave(GameRuntime runtime, AccountSession account)
    {
        _runtime = runtime;
        Account = account;
        _requests = new SaveRequests(runtime);
        account.DetailsReady += OnDetailsReady;
        account.AccountChanged += () =>
        {
            // Until the account's copy is dealt with, nothing goes up on its own.
            _synced = null;
            _dirty = false;
        };
        runtime.AddSystem(this);
        // What a screen changed goes up as the screen is left, not up to five seconds later.
        runtime.Scenes.SceneUnloaded += _ => _urgent = true;
    }

    public AccountSession Account { get; }
    public CloudPlayer Player => Account.Player;
    private SessionStore Session => Account.Session;
    private int? AccountNumber => Account.AccountNumber;
    public bool IsCloudEnabled => Account.IsCloudEnabled;

    /// <summary>Another request of the account (a competition score) was refused for want of a valid session.</summary>
    public void SessionRefused(int id) => Account.ExpireSession(id);

    /// <summary>
    /// True while any request of the client or of the account session is in flight, or a save is about to
    /// be sent. Screens wait on it before they move on, so asking also sends the unsaved changes at once
    /// instead of at the next fold.
    /// </summary>
    public bool IsBusy
    {
        get
        {
            if (_inFlight > 0 || Account.IsBusy) return true;
            Notice();
            if (!_dirty || !Watching || _retrying) return false;
            _urgent = true;
            return true;
        }
    }

    public int RequestsInFlight => _inFlight + Account.RequestsInFlight;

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
        if (AccountNumber is { } id && Account.CheckSecrets()) SendSave(id, first: false);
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

    private ProfileStore Prefs => _runtime.Profile;
    private int SkinCount => _runtime.TryService<RunState>()?.SkinCount ?? 0;
    private bool SessionExpired => Account.SessionExpired;

    private void OnDetailsReady(int id, bool uploadAfter)
    {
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
    }

    /// <summary>Downloads the account's save and writes it into the profile, whichever is newer; nothing when signed out.</summary>
    public void LoadLastSave() => StartLoad(force: true);

    private bool StartLoad(bool force = false)
    {
        if (AccountNumber is not { } id || !Account.CheckSecrets()) return false;
        _runtime.Log.Info("Chargement de la sauvegarde en ligne...");
        Track(_requests.Get(id), call => OnLoaded(call, id, force));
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
            if (AccountSession.IsExpiry(call))
            {
                Account.ExpireSession(id);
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
        if (AccountNumber != id) Prefs.SetString(ProfileKeys.AccountId, Account.Protect(id));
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
        if (!IsCloudEnabled || !Account.CheckSecrets()) return;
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
        Track(_requests.Put(id, record, first), call =>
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
            });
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
        if (AccountSession.IsExpiry(call)) Account.ExpireSession(id);
        else if (call.HasReply) _runtime.Log.Error("Sauvegarde en ligne refusée : " + Reason(call));
        else _runtime.Log.Warning("Sauvegarde en ligne impossible, elle repartira à la prochaine : " + Reason(call));
        return false;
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

    private static string Reason(WebCall call) => AccountSession.Reason(call);

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Digest(string record) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(record)));
}
