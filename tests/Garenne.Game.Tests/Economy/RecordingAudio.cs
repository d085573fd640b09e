/*
 * Stands in for the sound device: effects are logged and the last music clip is remembered, but
 * nothing is heard.
 */
using Garenne.Engine;
using Garenne.Engine.Audio;

namespace Garenne.Game.Tests.Economy;

/// <summary>A silent sound output that keeps every effect played, with its pitch and game time.</summary>
internal sealed class RecordingAudio(GameRuntime runtime) : IAudioOutput
{
    public List<(double Time, float Pitch)> Effects { get; } = new();
    public bool IsAvailable => true;
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolumeDb { get; set; }
    public float MusicLowPassHz { get; set; } = 22000f;
    public SoundClip? CurrentMusic { get; private set; }
    /// <summary>
    /// The clock is read at the call, so tests can compare effect times with game time; clip and
    /// volume are dropped.
    /// </summary>
    public void PlayEffect(SoundClip clip, float volume = 1, float pitch = 1) => Effects.Add((runtime.Time.Time, pitch));
    public void PlayMusic(SoundClip clip, float volume = 1, float pitch = 1, bool loop = true) => CurrentMusic = clip;
    public void StopMusic() => CurrentMusic = null;
    public void Update() { }
    public void Dispose() { }
}
