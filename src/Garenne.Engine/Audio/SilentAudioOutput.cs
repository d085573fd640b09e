namespace Garenne.Engine.Audio;

/// <summary>No device: remembers what would have played, so headless runs and tests can check it.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly List<string> _played = new();
    private readonly List<string> _musicStarts = new();

    public bool IsAvailable => false;
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolumeDb { get; set; }
    public float MusicLowPassHz { get; set; } = 22000f;
    public SoundClip? CurrentMusic { get; private set; }

    /// <summary>Names of the effects played, oldest first.</summary>
    public IReadOnlyList<string> PlayedEffects => _played;

    /// <summary>Names of the music clips started, oldest first (a track carried on is not started again).</summary>
    public IReadOnlyList<string> MusicStarts => _musicStarts;

    public void PlayEffect(SoundClip clip, float volume = 1f, float pitch = 1f) => _played.Add(clip.Name);
    public void PlayMusic(SoundClip clip, float volume = 1f, float pitch = 1f, bool loop = true)
    {
        CurrentMusic = clip;
        _musicStarts.Add(clip.Name);
    }

    public void StopMusic() => CurrentMusic = null;
    public void Update() { }
    public void Dispose() { }
}
