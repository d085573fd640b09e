/*
 * Runs vibration patterns as coroutines. Awake makes this player the one held in ShakeState, and
 * Shake reaches it from there; Shaker picks a pattern, which starts trains that call the vibrator
 * step by step. A scene unload marks the player for removal, and Update destroys it once isAction
 * is false.
 */
using System.Collections;
using Garenne.Engine;
using Garenne.Engine.Tasks;
using Garenne.Game.Profile;

namespace Garenne.Game.Settings;

/// <summary>
/// Plays the vibration patterns as timed pulse trains on the run's vibrator. The newest player is
/// the current one; it outlives its scene until the pattern it is playing has finished.
/// </summary>
public sealed class ShakeSystem : GameBehaviour
{
    public const int Click = 0;
    public const int Oeufs = 1;
    public const int Vent = 2;

    public bool doitEtreDetruit;
    public bool isAction;

    private Action<string>? _unloaded;

    /// <summary>Asks the run's current vibration player to play pattern <paramref name="type"/>.</summary>
    public static void Shake(GameRuntime runtime, int type)
    {
        // With no state, no player or a destroyed one, the request is dropped without an error.
        var current = runtime.TryService<ShakeState>()?.instance;
        if (current == null || current.IsDestroyed) return;
        current.Shaker(type);
    }

    public ShakeSystem? instance => Runtime.TryService<ShakeState>()?.instance;

    protected override void Awake()
    {
        var state = Runtime.TryService<ShakeState>();
        if (state == null) Runtime.SetService(state = new ShakeState());
        state.instance = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        // Kept in a field because OnDestroy must unsubscribe this same delegate. The scene's name
        // is ignored, so any unload sets the mark.
        _unloaded = _ => doitEtreDetruit = true;
        Runtime.Scenes.SceneUnloaded += _unloaded;
    }

    protected override void OnDestroy()
    {
        if (_unloaded != null) Runtime.Scenes.SceneUnloaded -= _unloaded;
        var state = Runtime.TryService<ShakeState>();
        // A newer player may have taken the place already, and must keep it.
        if (state?.instance == this) state.instance = null;
    }

    protected override void Update()
    {
        if (doitEtreDetruit && !isAction) Destroy(GameObject);
    }

    public void Shaker(int shakeType)
    {
        // Checked only as a pattern starts; one already playing goes on.
        if (Prefs.GetInt(ProfileKeys.disableShaker) != 0) return;
        StartCoroutine(shakeType switch
        {
            Vent => VentPattern(),
            Oeufs => OeufsPattern(),
            _ => ClickPattern(),
        });
    }

    /// <summary>Starts a pulse train alongside whatever else is playing.</summary>
    public void Vibrations(float secs, float strenght) => StartCoroutine(Train(secs, strenght));

    private IEnumerator ClickPattern()
    {
        isAction = true;
        Vibrator?.Vibrate(5);
        yield return Wait.Seconds(0.005);
        isAction = false;
    }

    /// <summary>
    /// The waits add up to 0.1 + 0.1 + 0.05 + 0.2 = 0.45 s. Vibrations returns at once, so waiting
    /// secs after each train keeps the next from starting on top of it.
    /// </summary>
    private IEnumerator OeufsPattern()
    {
        isAction = true;
        yield return Wait.Seconds(0.1);
        foreach (var (secs, strength) in new[] { (0.1f, 1f), (0.05f, 0.5f), (0.2f, 0.1f) })
        {
            Vibrations(secs, strength);
            yield return Wait.Seconds(secs);
        }
        isAction = false;
    }

    private IEnumerator VentPattern()
    {
        isAction = true;
        // At 20 pulses a second, 7 s gives 140 pulses of 5 ms, each in a 50 ms slot.
        Vibrations(7f, 0.1f);
        yield return Wait.Seconds(7);
        Vibrations(2f, 0.05f);
        yield return Wait.Seconds(2);
        isAction = false;
    }

    private IEnumerator Train(float secs, float strenght)
    {
        foreach (var step in PulseTrain.Steps(secs, strenght))
        {
            if (step.Milliseconds >= 0) Vibrator?.Vibrate(step.Milliseconds);
            else Vibrator?.Cancel();
            yield return Wait.Seconds(step.Wait);
        }
    }

    private IVibrator? Vibrator => Runtime.TryService<IVibrator>();
}
