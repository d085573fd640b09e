/*
 * Synthesises the game's sound effects and music loops in code and keeps each result for the life
 * of the bank. The constructor only stores recipes in Lazy fields; the first read of a property
 * runs its recipe, and later reads return the same clips. Effects follow one pattern: allocate a
 * buffer, mix notes, sweeps and noise into it, then pass it to Synth.Master. Music comes from
 * MusicComposer instead, and Clip wraps either kind of samples.
 */
using Garenne.Engine.Audio;

namespace Garenne.Game.Content;

/// <summary>
/// The game's sounds, each synthesised once, when first used. Effects are indexed as the sound player expects:
/// 0 egg, 1 end of match, 2 golden egg, 3 bread, 4 skin egg, 5 countdown number, 6 "GO !!!".
/// Music: 0 calm (outside a hunt), 1 lively (during a hunt), plus menu and event-world loops.
/// </summary>
public sealed class SoundBank
{
    // Each group is made on first use: a menu screen needs its one loop, not the hunt's effects.
    private readonly Lazy<IReadOnlyList<SoundClip>> _effects;
    private readonly Lazy<IReadOnlyList<SoundClip>> _music;
    private readonly Lazy<SoundClip> _menu;
    private readonly Lazy<SoundClip> _event;
    private readonly Lazy<SoundClip> _tick;
    private readonly Lazy<SoundClip> _go;
    private readonly Lazy<SoundClip> _kick;
    private readonly Lazy<SoundClip> _click;

    private SoundBank()
    {
        // The order is the index used by the player, so a new effect goes at the end. Reading one
        // effect synthesises the whole group.
        _effects = new(() =>
        [
            Clip("oeuf", EggChime()),
            Clip("finPartie", Fanfare()),
            Clip("oeufOr", GoldenSparkle()),
            Clip("pain", Munch()),
            Clip("oeufSkin", Twinkle()),
            Clip("decompte", Beep(81, 0.22f)),
            Clip("go", GoChord()),
        ]);
        _music = new(() =>
        {
            // The two loops are independent pure functions, so they are written side by side.
            var styles = new[] { MusicComposer.Calm, MusicComposer.Lively };
            var loops = new float[styles.Length][];
            // Each iteration writes to its own slot, so no lock is needed and calm stays at 0 and
            // lively at 1, whichever finishes first.
            Parallel.For(0, styles.Length, i => loops[i] = MusicComposer.Compose(styles[i]));
            return [Clip("musiqueCalme", loops[0]), Clip("musiqueVive", loops[1])];
        });
        _menu = new(() => Clip("musiqueMenu", MusicComposer.Compose(MusicComposer.Menu)));
        _event = new(() => Clip("musiqueEvent", MusicComposer.Compose(MusicComposer.EventWorld)));
        _tick = new(() => Clip("tick", Beep(76, 0.16f)));
        _go = new(() => Clip("goGrand", GoChord(2)));
        _kick = new(() => Clip("frappe", BallKick()));
        _click = new(() => Clip("clic", UiClick()));
    }

    /// <summary>
    /// Lazy built from a delegate alone lets one thread run the recipe while others wait, so two
    /// simultaneous first reads still give one set of clips.
    /// </summary>
    public IReadOnlyList<SoundClip> Effects => _effects.Value;
    public IReadOnlyList<SoundClip> Music => _music.Value;
    public SoundClip MenuMusic => _menu.Value;
    public SoundClip EventMusic => _event.Value;
    /// <summary>One number of the large countdown.</summary>
    public SoundClip Tick => _tick.Value;
    /// <summary>The end of the large countdown.</summary>
    public SoundClip Go => _go.Value;
    /// <summary>A foot meeting the ball.</summary>
    public SoundClip Kick => _kick.Value;
    public SoundClip Click => _click.Value;

    /// <summary>
    /// Reading this synthesises whatever is still missing before the first item is returned, as the
    /// properties are evaluated to build the sequence. It costs the whole bank at once.
    /// </summary>
    public IEnumerable<SoundClip> All => Effects.Concat(Music).Concat([MenuMusic, EventMusic, Tick, Go, Kick, Click]);

    /// <summary>A bank whose clips are synthesised when first asked for.</summary>
    public static SoundBank Generate() => new();

    /// <summary>
    /// Samples must have been made at Synth.Rate, or the clip would play at the wrong pitch and
    /// speed.
    /// </summary>
    private static SoundClip Clip(string name, float[] samples) => new(name, samples, Synth.Rate);

    private static float[] EggChime()
    {
        // The second note starts at 0.07 and lasts 0.38, ending exactly at the buffer's 0.45; a
        // longer note needs a longer buffer.
        var b = Synth.Buffer(0.45f);
        Synth.Note(b, 0f, 0.3f, Synth.Midi(84), 0.5f, Wave.Bell, decay: 0.12f);
        Synth.Note(b, 0.07f, 0.38f, Synth.Midi(91), 0.5f, Wave.Bell, decay: 0.16f);
        return Synth.Master(b, 0.7f);
    }

    private static float[] Fanfare()
    {
        var b = Synth.Buffer(1.6f);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            // The last note is held for 1.1 instead of 0.2, with a slower decay and some vibrato,
            // to close the phrase.
            var last = i == notes.Length - 1;
            Synth.Note(b, i * 0.13f, last ? 1.1f : 0.2f, Synth.Midi(notes[i]), 0.4f, Wave.SoftSquare, decay: last ? 0.5f : 0.12f, vibrato: last ? 0.004f : 0);
            Synth.Note(b, i * 0.13f, last ? 1.1f : 0.2f, Synth.Midi(notes[i] + 12), 0.12f, Wave.Bell, decay: 0.3f);
        }
        // The two low notes start with the held one: 3 × 0.13 = 0.39. Changing the spacing or the
        // number of notes means changing this time too.
        Synth.Note(b, 0.39f, 1.1f, Synth.Midi(60), 0.3f, Wave.Triangle, decay: 0.6f);
        Synth.Note(b, 0.39f, 1.1f, Synth.Midi(67), 0.2f, Wave.Triangle, decay: 0.6f);
        return Synth.Master(b, 0.8f);
    }

    private static float[] GoldenSparkle()
    {
        var b = Synth.Buffer(1.1f);
        // A C major arpeggio over two octaves; the seventh note starts at 0.33, and the sine at
        // 0.38 holds the same top note.
        int[] scale = [72, 76, 79, 84, 88, 91, 96];
        for (var i = 0; i < scale.Length; i++)
            Synth.Note(b, i * 0.055f, 0.5f, Synth.Midi(scale[i]), 0.35f, Wave.Bell, decay: 0.2f);
        Synth.Note(b, 0.38f, 0.7f, Synth.Midi(96), 0.2f, Wave.Sine, decay: 0.3f, vibrato: 0.01f);
        Synth.NoiseBurst(b, 0.3f, 0.6f, 0.06f, 0.25f, 0.95f, 99);
        return Synth.Master(b, 0.8f);
    }

    private static float[] Munch()
    {
        var b = Synth.Buffer(0.42f);
        Synth.NoiseBurst(b, 0f, 0.09f, 0.6f, 0.03f, 0.35f, 7);
        Synth.NoiseBurst(b, 0.15f, 0.09f, 0.5f, 0.03f, 0.35f, 11);
        // After the two crunches a rising sweep begins at 0.24 and ends at 0.40, just inside the
        // buffer.
        Synth.Sweep(b, 0.24f, 0.16f, 500f, 760f, 0.35f, 0.1f, Wave.Triangle);
        return Synth.Master(b, 0.7f);
    }

    private static float[] Twinkle()
    {
        var b = Synth.Buffer(0.8f);
        int[] notes = [88, 93, 100];
        for (var i = 0; i < notes.Length; i++)
            Synth.Note(b, i * 0.09f, 0.45f, Synth.Midi(notes[i]), 0.4f, Wave.Bell, decay: 0.18f);
        Synth.Sweep(b, 0f, 0.5f, 700f, 1800f, 0.12f, 0.3f, Wave.Sine);
        return Synth.Master(b, 0.75f);
    }

    private static float[] Beep(int note, float length)
    {
        // Leaves 0.05 of room after the note. The decays scale with the length, so short and long
        // beeps keep the same shape.
        var b = Synth.Buffer(length + 0.05f);
        Synth.Note(b, 0f, length, Synth.Midi(note), 0.5f, Wave.SoftSquare, decay: length * 0.6f);
        Synth.Note(b, 0f, length, Synth.Midi(note + 12), 0.15f, Wave.Sine, decay: length * 0.4f);
        return Synth.Master(b, 0.65f);
    }

    private static float[] GoChord(int variant = 1)
    {
        var b = Synth.Buffer(0.9f);
        var root = variant == 1 ? 81 : 79;
        // A major chord with its octave: variant 1 stacks 81, 85, 88 and 93, on the same note as
        // the short countdown's beep, and another variant starts two semitones lower at 79.
        foreach (var n in new[] { root, root + 4, root + 7, root + 12 })
            Synth.Note(b, 0f, 0.8f, Synth.Midi(n), 0.3f, Wave.SoftSquare, decay: 0.35f, vibrato: 0.005f);
        Synth.Sweep(b, 0f, 0.15f, 300f, 900f, 0.2f, 0.1f, Wave.Triangle);
        return Synth.Master(b, 0.8f);
    }

    private static float[] BallKick()
    {
        var b = Synth.Buffer(0.3f);
        // The thump is a pitch falling from 180 to 55; the brief noise at the start gives the
        // contact.
        Synth.Sweep(b, 0f, 0.25f, 180f, 55f, 0.9f, 0.09f);
        Synth.NoiseBurst(b, 0f, 0.04f, 0.4f, 0.01f, 0.3f, 5);
        return Synth.Master(b, 0.8f);
    }

    private static float[] UiClick()
    {
        var b = Synth.Buffer(0.06f);
        // Takes a frequency directly where the other notes convert a MIDI number. The very short
        // attack and decay make it a click, not a tone.
        Synth.Note(b, 0f, 0.05f, 1760f, 0.5f, Wave.Sine, attack: 0.001f, decay: 0.012f);
        Synth.NoiseBurst(b, 0f, 0.01f, 0.15f, 0.003f, 0.9f, 3);
        return Synth.Master(b, 0.5f);
    }
}
