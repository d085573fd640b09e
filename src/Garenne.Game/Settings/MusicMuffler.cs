/*
 * Moves Openness between 0 and 1 by the frame time at each Update, towards the side IsOpen names,
 * and, when DrivesFilter is set, turns it into the music's low-pass cutoff.
 */
namespace Garenne.Game.Settings;

/// <summary>Muffles the music with a low-pass filter over one second, and opens it again.</summary>
public sealed class MusicMuffler : GameBehaviour
{
    public const float OpenHz = 22000f;

    public bool StartOpen { get; init; } = true;
    /// <summary>
    /// When false, Openness and FilterOn still change but the audio is left alone.
    /// </summary>
    public bool DrivesFilter { get; init; }
    /// <summary>The filter is in the signal path.</summary>
    public bool FilterOn { get; private set; }
    public bool IsOpen { get; private set; }
    public float Openness { get; private set; }

    protected override void Start()
    {
        IsOpen = StartOpen;
        if (IsOpen) Openness = 1f;
    }

    public void Muffle() => IsOpen = false;
    public void Unmuffle() => IsOpen = true;

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        if (IsOpen)
        {
            if (Openness >= 1f)
            {
                Openness = 1f;
                FilterOn = false;
            }
            else
            {
                // May pass 1 by part of a frame; the next Update clamps it.
                Openness += dt;
                FilterOn = true;
            }
        }
        else
        {
            Openness = Openness > 0f ? Openness - dt : 0f;
            FilterOn = true;
        }
        if (!DrivesFilter) return;
        Runtime.Audio.MusicLowPassHz = FilterOn ? Cutoff(Openness) : OpenHz;
    }

    /// <summary>
    /// Linear: 0 gives 1000 Hz, 0.5 gives 11500 and 1 gives OpenHz.
    /// </summary>
    public static float Cutoff(float clock) => 1000f + clock * 21000f;
}
