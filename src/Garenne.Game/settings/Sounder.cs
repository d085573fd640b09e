using Garenne.Engine.Audio;

namespace Garenne.Game.Settings;

/// <summary>The scene's sound player: effects and music tracks by index.</summary>
public sealed class Sounder : GameBehaviour
{
    public bool activemusicWhenPlay = true;
    public List<SoundClip> clips = new();
    public List<SoundClip> muss = new();

    protected override void Start()
    {
        if (activemusicWhenPlay && muss.Count > 0) Runtime.Audio.PlayMusic(muss[0], loop: true);
    }

    /// <summary>Plays effect <paramref name="id"/> once; effects may overlap.</summary>
    public void PlaySound(int id)
    {
        if (id < 0 || id >= clips.Count)
        {
            Runtime.Log.Warning("Son " + id + " absent");
            return;
        }
        Runtime.Audio.PlayEffect(clips[id]);
    }

    /// <summary>Puts track <paramref name="id"/> on the music source, from the start, looping.</summary>
    public void PlayMusic(int id)
    {
        if (id < 0 || id >= muss.Count)
        {
            Runtime.Log.Warning("Musique " + id + " absente");
            return;
        }
        Runtime.Audio.PlayMusic(muss[id], loop: true);
    }
}
