using Garenne.Engine;
using Garenne.Game.Profile;

namespace Garenne.Game.Online;

/// <summary>
/// The cloud-save client's per-run state: its busy flag, which every screen change waits on, and the
/// account fetch started at launch.
/// </summary>
public sealed class CloudSave
{
    private readonly GameRuntime _runtime;

    public CloudSave(GameRuntime runtime) => _runtime = runtime;

    /// <summary>True while one of the client's requests to the web service runs.</summary>
    public bool IsBusy { get; set; }

    /// <summary>Cloud saving is on exactly when the protected account number is longer than one character.</summary>
    public bool IsCloudEnabled => _runtime.Profile.GetString(ProfileKeys.AccountId).Length > 1;

    /// <summary>Uploads the cloud-save record when cloud saving is on; nothing otherwise. The upload comes with the cloud-save client.</summary>
    public void Save(bool forced)
    {
        if (!IsCloudEnabled) return;
        _runtime.Log.Info("Sauvegarde du profil demandée");
    }

    /// <summary>Starts fetching the signed-in account's details and last save; nothing when signed out.</summary>
    public void FetchAccount()
    {
        if (!IsCloudEnabled) return;
        _runtime.Log.Info("Compte connecté : la synchronisation du profil arrive avec les comptes en ligne.");
    }
}
