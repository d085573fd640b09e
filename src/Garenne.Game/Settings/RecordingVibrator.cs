/*
 * Appends one VibratorPulse for each Vibrate or Cancel, stamped with the runtime's game time, in
 * call order until Clear empties the list.
 */
using Garenne.Engine;

namespace Garenne.Game.Settings;

/// <summary>Remembers every vibration and cancel with its game time, for tests and headless runs.</summary>
public sealed class RecordingVibrator : IVibrator
{
    private readonly GameRuntime _runtime;
    private readonly List<VibratorPulse> _calls = new();

    public RecordingVibrator(GameRuntime runtime) => _runtime = runtime;

    public IReadOnlyList<VibratorPulse> Calls => _calls;
    /// <summary>
    /// Filtered anew at each enumeration, so pulses added later show up; cancels are left out.
    /// </summary>
    public IEnumerable<int> Vibrations => _calls.Where(c => !c.IsCancel).Select(c => c.Milliseconds);

    public void Vibrate(int milliseconds) => _calls.Add(new VibratorPulse(_runtime.Time.Time, milliseconds));
    public void Cancel() => _calls.Add(new VibratorPulse(_runtime.Time.Time, -1));
    public void Clear() => _calls.Clear();
}
