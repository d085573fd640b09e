using System.Collections;
using Garenne.Engine;
using Garenne.Engine.Tasks;
using Garenne.Game.Profile;

namespace Garenne.Game.Settings;

/// <summary>
/// Plays the vibration patterns as timed pulse trains on the run's vibrator. The newest player is
/// the current one; it outlives its scene until the pattern it is playing has finished.
/// </summary>
public sealed class VibrationPlayer : GameBehaviour
{
    public const int Click = 0;
    public const int Egg = 1;
    public const int Wind = 2;

    public bool SceneLeft { get; private set; }
    public bool IsPlaying { get; private set; }

    private Action<string>? _unloaded;

    /// <summary>Asks the run's current vibration player to play pattern <paramref name="type"/>.</summary>
    public static void Shake(GameRuntime runtime, int type)
    {
        var current = runtime.Service<VibrationPlayerState>().Current;
        if (current == null || current.IsDestroyed) return;
        current.Play(type);
    }

    public VibrationPlayer? Current => Runtime.Service<VibrationPlayerState>().Current;

    protected override void Awake()
    {
        Runtime.Service<VibrationPlayerState>().Current = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        _unloaded = _ => SceneLeft = true;
        Runtime.Scenes.SceneUnloaded += _unloaded;
    }

    protected override void OnDestroy()
    {
        if (_unloaded != null) Runtime.Scenes.SceneUnloaded -= _unloaded;
        var state = Runtime.Service<VibrationPlayerState>();
        if (state.Current == this) state.Current = null;
    }

    protected override void Update()
    {
        if (SceneLeft && !IsPlaying) Destroy(GameObject);
    }

    public void Play(int shakeType)
    {
        if (Prefs.GetInt(ProfileKeys.VibrationOff) != 0) return;
        StartCoroutine(shakeType switch
        {
            Wind => WindPattern(),
            Egg => EggPattern(),
            _ => ClickPattern(),
        });
    }

    /// <summary>Starts a pulse train alongside whatever else is playing.</summary>
    public void PlayTrain(float secs, float strength) => StartCoroutine(Train(secs, strength));

    private IEnumerator ClickPattern()
    {
        IsPlaying = true;
        Vibrator?.Vibrate(5);
        yield return Wait.Seconds(0.005);
        IsPlaying = false;
    }

    private IEnumerator EggPattern()
    {
        IsPlaying = true;
        yield return Wait.Seconds(0.1);
        foreach (var (secs, strength) in EggSteps)
        {
            PlayTrain(secs, strength);
            yield return Wait.Seconds(secs);
        }
        IsPlaying = false;
    }

    private static readonly (float Secs, float Strength)[] EggSteps = [(0.1f, 1f), (0.05f, 0.5f), (0.2f, 0.1f)];

    private IEnumerator WindPattern()
    {
        IsPlaying = true;
        PlayTrain(7f, 0.1f);
        yield return Wait.Seconds(7);
        PlayTrain(2f, 0.05f);
        yield return Wait.Seconds(2);
        IsPlaying = false;
    }

    private IEnumerator Train(float secs, float strength)
    {
        // A train is twenty steps a second: one wait for all of them.
        var delay = new Delay();
        foreach (var step in PulseTrain.Steps(secs, strength))
        {
            if (step.Milliseconds >= 0) Vibrator?.Vibrate(step.Milliseconds);
            else Vibrator?.Cancel();
            yield return delay.For(step.Wait);
        }
    }

    private IVibrator? Vibrator => Runtime.TryService<IVibrator>();
}
