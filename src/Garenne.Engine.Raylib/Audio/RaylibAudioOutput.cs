/*
 * Plays sound effects and one music clip through raylib. PlayEffect loads a clip's sound on first
 * use, keeps it in a Voices set and picks a voice for each call. PlayMusic prepares a mono float
 * stream, which Feed and Fill supply from the samples of CurrentMusic. Update has to be called
 * regularly while music plays, since nothing else refills the stream after PlayMusic. Sounds stay
 * loaded until Dispose, and the stream is reloaded only when the sample rate changes.
 */
using Garenne.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Engine.Raylib.Audio;

/// <summary>
/// Effects as raylib sounds (a few aliases per clip so one clip can overlap itself) and one music
/// clip streamed from the game thread, where its decibel level and low-pass filter are applied.
/// Create it only once the audio device is ready.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Samples per refill, and the length of _buffer: at 44100 Hz, 4096 of them last about 93 ms,
    /// so long pauses between updates leave gaps in the music.
    /// </summary>
    private const int StreamFrames = 4096;
    private const int VoicesPerClip = 6;
    private const float FilterOffHz = 20000f;

    /// <summary>
    /// Keyed by object identity, so two clips with equal samples each load their own sound.
    /// </summary>
    private readonly Dictionary<SoundClip, Voices> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly float[] _buffer = new float[StreamFrames];
    private AudioStream _stream;
    private bool _streamLoaded;
    private int _streamRate;
    private bool _musicPlaying;
    /// <summary>
    /// Set when a clip that does not loop runs out; Update then stops feeding and calls StopMusic
    /// once the stream reports a processed buffer.
    /// </summary>
    private bool _musicEnding;
    private int _position;
    private bool _loop;
    private float _musicVolume = 1f;
    /// <summary>
    /// The filter's last output, carried from one buffer to the next so the sound does not jump at
    /// the seam.
    /// </summary>
    private float _lowPassState;
    private float _masterVolume = 1f;
    private float _musicDb;
    private bool _disposed;

    public bool IsAvailable => !_disposed && IsAudioDeviceReady();

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (IsAvailable) SetMasterVolume(_masterVolume);
        }
    }

    public float MusicVolumeDb
    {
        get => _musicDb;
        set
        {
            _musicDb = value;
            ApplyMusicVolume();
        }
    }

    public float MusicLowPassHz { get; set; } = 22000f;

    public SoundClip? CurrentMusic { get; private set; }

    /// <summary>The music mixer gain: decibels to a linear factor, with -80 dB and below silent.</summary>
    public static float DecibelsToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);

    public void PlayEffect(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!IsAvailable || clip.Samples.Length == 0) return;
        if (!_effects.TryGetValue(clip, out var voices))
        {
            voices = new Voices(Load(clip));
            _effects.Add(clip, voices);
        }
        var sound = voices.Next();
        SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(sound, Math.Clamp(pitch, 0.05f, 8f));
        PlaySound(sound);
    }

    public void PlayMusic(SoundClip clip, float volume = 1f, float pitch = 1f, bool loop = true)
    {
        StopMusic();
        CurrentMusic = clip;
        // CurrentMusic is already set, so it names the clip even when there is no device or no
        // sample to play.
        if (!IsAvailable || clip.Samples.Length == 0) return;
        if (!_streamLoaded || _streamRate != clip.SampleRate)
        {
            if (_streamLoaded) UnloadAudioStream(_stream);
            // Must precede LoadAudioStream, because the default size applies only to streams
            // loaded afterwards.
            SetAudioStreamBufferSizeDefault(StreamFrames);
            _stream = LoadAudioStream((uint)clip.SampleRate, 32, 1);
            _streamLoaded = _stream.Buffer != IntPtr.Zero;
            _streamRate = clip.SampleRate;
            if (!_streamLoaded) return;
        }
        _position = 0;
        _loop = loop;
        _musicEnding = false;
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        // Starting from the first sample spares the filter a ramp up from zero or from the
        // previous clip's level.
        _lowPassState = clip.Samples[0];
        SetAudioStreamPitch(_stream, Math.Clamp(pitch, 0.05f, 8f));
        ApplyMusicVolume();
        // Position, loop flag and filter state must be set by now, as this fills the stream with
        // the clip's start before playback begins.
        Feed();
        PlayAudioStream(_stream);
        _musicPlaying = true;
    }

    public void StopMusic()
    {
        CurrentMusic = null;
        if (_musicPlaying && _streamLoaded) StopAudioStream(_stream);
        _musicPlaying = false;
    }

    public void Update()
    {
        if (!_musicPlaying || !_streamLoaded) return;
        if (_musicEnding)
        {
            if (IsAudioStreamProcessed(_stream)) StopMusic();
            return;
        }
        Feed();
    }

    private void Feed()
    {
        var clip = CurrentMusic;
        if (clip == null) return;
        // Both halves of the stream may be free at once; each call fills one.
        for (var pass = 0; pass < 2 && IsAudioStreamProcessed(_stream); pass++)
        {
            Fill(clip);
            fixed (float* p = _buffer) UpdateAudioStream(_stream, p, StreamFrames);
            // A second pass would only queue a whole buffer of silence.
            if (_musicEnding) break;
        }
    }

    private void Fill(SoundClip clip)
    {
        var src = clip.Samples;
        for (var i = 0; i < _buffer.Length; i++)
        {
            // A looping clip wraps inside the buffer: with 3000 samples, one fill holds the whole
            // clip and its first 1096 samples again. Without looping, the last 1096 places are
            // zeroed. The clip must not be empty, which PlayMusic checks before feeding.
            if (_position >= src.Length)
            {
                if (_loop) _position = 0;
                else
                {
                    _buffer.AsSpan(i).Clear();
                    _musicEnding = true;
                    break;
                }
            }
            _buffer[i] = src[_position++];
        }
        // The cutoff is read once per buffer, so a change is heard from the next fill on.
        LowPass(_buffer, MusicLowPassHz, clip.SampleRate, ref _lowPassState);
    }

    /// <summary>One-pole low-pass over the samples, in place; at 20 kHz and above the samples pass untouched.</summary>
    public static void LowPass(Span<float> samples, float cutoffHz, int sampleRate, ref float state)
    {
        // The second limit matters at low rates: at 22050 Hz it is 9922.5 Hz. The state still
        // follows the last sample, so filtering can resume without a jump.
        if (cutoffHz >= FilterOffHz || cutoffHz >= sampleRate * 0.45f)
        {
            if (samples.Length > 0) state = samples[^1];
            return;
        }
        // A 1000 Hz cutoff at 44100 Hz gives a of about 0.133, so each output moves 13% of the way
        // to its sample. The 10 Hz floor keeps a above zero; at zero the output would freeze.
        var a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Max(cutoffHz, 10f) / sampleRate);
        var y = state;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
        state = y;
    }

    private void ApplyMusicVolume()
    {
        // A volume of 0.5 at -20 dB gives 0.5 * 0.1 = 0.05.
        if (_streamLoaded && IsAvailable) SetAudioStreamVolume(_stream, _musicVolume * DecibelsToGain(_musicDb));
    }

    private static Sound Load(SoundClip clip)
    {
        // The samples need pinning only during the call, because raylib copies them into its own
        // buffer.
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            return LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // The native unloads run only while the device is open, so dispose this object before
        // closing the device.
        if (IsAudioDeviceReady())
        {
            StopMusic();
            if (_streamLoaded) UnloadAudioStream(_stream);
            foreach (var v in _effects.Values) v.Unload();
        }
        _streamLoaded = false;
        _effects.Clear();
        _disposed = true;
    }

    private sealed class Voices
    {
        private readonly Sound _source;
        private readonly List<Sound> _aliases = new();
        private int _next;

        public Voices(Sound source) => _source = source;

        /// <summary>A voice that is free, or the oldest one when all are busy.</summary>
        public Sound Next()
        {
            if (!IsSoundPlaying(_source)) return _source;
            foreach (var a in _aliases) if (!IsSoundPlaying(a)) return a;
            // The source counts as a voice, so six voices mean at most five aliases.
            if (_aliases.Count < VoicesPerClip - 1)
            {
                var alias = LoadSoundAlias(_source);
                _aliases.Add(alias);
                return alias;
            }
            // Only aliases are taken over, in turn: with five, indexes 1, 2, 3, 4, 0. The source
            // is never cut off.
            _next = (_next + 1) % _aliases.Count;
            return _aliases[_next];
        }

        public void Unload()
        {
            // Aliases share the source's sample data, so they are released before it.
            foreach (var a in _aliases) UnloadSoundAlias(a);
            UnloadSound(_source);
        }
    }
}
