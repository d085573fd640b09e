using Garenne.Engine;
using Garenne.Engine.Profile;
using Garenne.Game.Content;
using Garenne.Game.Online;
using Garenne.Game.Profile;

namespace Garenne.Game.Economy;

/// <summary>
/// The player's savings over the profile: the one place that changes "tickets0", "skinnedEggs" and the
/// skins' states. Every change asks for one cloud save (the cloud client folds a frame's requests into
/// one upload) and raises <see cref="Changed"/>, which the event HUD and the shops follow.
/// </summary>
public sealed class Wallet
{
    private readonly GameRuntime _runtime;

    private Wallet(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The run's wallet, made on first use.</summary>
    public static Wallet For(GameRuntime runtime)
    {
        if (runtime.TryService<Wallet>() is { } wallet) return wallet;
        wallet = new Wallet(runtime);
        runtime.SetService(wallet);
        return wallet;
    }

    private ProfileStore Prefs => _runtime.Profile;

    /// <summary>Raised after every change of a balance or a skin's state.</summary>
    public event Action? Changed;

    public int Tickets => Prefs.GetInt(ProfileKeys.Tickets);
    public int SkinEggs => Prefs.GetInt(ProfileKeys.SkinEggsFound);

    /// <summary>The counters a price can be paid from.</summary>
    public static bool IsCounter(string key) => key is ProfileKeys.Tickets or ProfileKeys.SkinEggsFound;

    /// <summary>The balance of a counter; may be negative after an edited save, and then buys nothing.</summary>
    public int Balance(string counter) => IsCounter(counter) ? Prefs.GetInt(counter) : 0;

    public bool CanAfford(string counter, int cost) => IsCounter(counter) && cost > 0 && Balance(counter) >= cost;

    /// <summary>The state stored for a skin; a value outside the states reads as unset.</summary>
    public SkinState StoredState(int skin)
    {
        var v = Prefs.GetInt(ProfileKeys.Skin(skin));
        return v is >= 0 and <= 3 ? (SkinState)v : SkinState.Unset;
    }

    /// <summary>The skin's state for this player: the stored one, never below the skin's default.</summary>
    public SkinState StateOf(int skin)
    {
        if (SkinOffers.For(skin) is not { } offer) return SkinState.Unset;
        var stored = StoredState(skin);
        return stored > offer.Default ? stored : offer.Default;
    }

    public bool CanWear(int skin) => StateOf(skin) == SkinState.Usable;

    /// <summary>Credits a reward. Amounts of zero or less, skins outside the catalogue and unknown kinds are refused.</summary>
    public bool Give(Reward reward)
    {
        if (!Accepts(reward)) return false;
        Credit(reward);
        Done();
        return true;
    }

    /// <summary>Pays <paramref name="cost"/> from <paramref name="counter"/> and credits <paramref name="prize"/> in one step, saved once.</summary>
    public bool Buy(string counter, int cost, Reward prize)
    {
        if (!Accepts(prize)) return false;
        using (Prefs.Batch())
        {
            if (!Pay(counter, cost)) return false;
            Credit(prize);
        }
        Done();
        return true;
    }

    /// <summary>Pays <paramref name="cost"/> from <paramref name="counter"/> for something that is not a reward (the wheel's spin draws its own).</summary>
    public bool Spend(string counter, int cost)
    {
        if (!Pay(counter, cost)) return false;
        Done();
        return true;
    }

    /// <summary>Buys a buyable skin for its price in skin eggs; it becomes usable.</summary>
    public bool BuySkin(int skin)
    {
        if (SkinOffers.For(skin) is not { } offer || StateOf(skin) != SkinState.Buyable) return false;
        return Buy(ProfileKeys.SkinEggsFound, offer.Cost, Reward.Skin(skin));
    }

    private bool Pay(string counter, int cost)
    {
        if (!IsCounter(counter) || cost <= 0)
        {
            _runtime.Log.Error("Prix refusé : " + cost + " sur \"" + counter + "\".");
            return false;
        }
        var balance = Prefs.GetInt(counter);
        if (balance < cost) return false;
        Prefs.SetInt(counter, balance - cost);
        return true;
    }

    private bool Accepts(Reward reward)
    {
        var ok = reward.Kind switch
        {
            RewardKind.Tickets or RewardKind.SkinEggs => reward.Amount > 0,
            RewardKind.Skin => SkinCatalog.IsValid(reward.Amount),
            _ => false,
        };
        if (!ok) _runtime.Log.Error("Récompense refusée : " + (int)reward.Kind + " " + reward.Amount + ".");
        return ok;
    }

    private void Credit(Reward reward)
    {
        switch (reward.Kind)
        {
            case RewardKind.Tickets:
                Prefs.SetInt(ProfileKeys.Tickets, Tickets + reward.Amount);
                break;
            case RewardKind.SkinEggs:
                Prefs.SetInt(ProfileKeys.SkinEggsFound, SkinEggs + reward.Amount);
                break;
            default:
                Prefs.SetInt(ProfileKeys.Skin(reward.Amount), (int)SkinState.Usable);
                break;
        }
        _runtime.Log.Info("reward " + reward.Kind + " " + reward.Amount);
    }

    private void Done()
    {
        _runtime.TryService<CloudSave>()?.Save();
        Changed?.Invoke();
    }
}
