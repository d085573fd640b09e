using Garenne.Engine.Audio;

namespace Garenne.Game.Settings;

/// <summary>The scene's sound player: effects and music tracks by index.</summary>
public sealed class SoundPlayer : GameBehaviour
{
    public bool PlayMusicOnStart { get; init; } = true;
    public List<SoundClip> Effects { get; init; } = new();
    public List<SoundClip> Music { get; init; } = new();

    protected override void Start()
    {
        if (PlayMusicOnStart && Music.Count > 0) Runtime.Audio.PlayMusic(Music[0], loop: true);
    }

    /// <summary>Plays effect <paramref name="id"/> once; effects may overlap.</summary>
    public void PlaySound(int id)
    {
        if (id < 0 || id >= Effects.Count)
        {
            Runtime.Log.Warning("Son " + id + " absent");
            return;
        }
        Runtime.Audio.PlayEffect(Effects[id]);
    }

    /// <summary>Puts track <paramref name="id"/> on the music source, from the start, looping.</summary>
    public void PlayMusic(int id)
    {
        if (id < 0 || id >= Music.Count)
        {
            Runtime.Log.Warning("Musique " + id + " absente");
            return;
        }
        Runtime.Audio.PlayMusic(Music[id], loop: true);
    }
}
