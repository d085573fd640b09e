namespace Garenne.Engine.Audio;

/// <summary>The sound device as the game sees it. Implementations never throw when there is no device.</summary>
public interface IAudioOutput : IDisposable
{
    bool IsAvailable { get; }

    /// <summary>Master volume of all output, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Music mixer level in decibels (0 = unchanged, -80 = silent).</summary>
    float MusicVolumeDb { get; set; }

    /// <summary>Cut-off of the low-pass filter on the music, in hertz; 22000 leaves it open.</summary>
    float MusicLowPassHz { get; set; }

    void PlayEffect(SoundClip clip, float volume = 1f, float pitch = 1f);

    /// <summary>Starts a music clip, replacing the current one.</summary>
    void PlayMusic(SoundClip clip, float volume = 1f, float pitch = 1f, bool loop = true);

    void StopMusic();

    SoundClip? CurrentMusic { get; }

    /// <summary>Called once per frame by the host to feed streams.</summary>
    void Update();
}
