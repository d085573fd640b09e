/*
 * Eases a music low-pass filter in and out, with clock as its position from 0 (muffled) to 1
 * (normal). The two Modify methods set the target, Update walks clock towards it and passes the
 * cutoff on only while activeLowPass is true.
 */
namespace Garenne.Game.Settings;

/// <summary>Muffles the music with a low-pass filter over one second, and opens it again.</summary>
public sealed class SoundMofidy : GameBehaviour
{
    public const float OpenHz = 22000f;

    public bool startWithNormal = true;
    public bool activeLowPass;
    /// <summary>The filter is in the signal path.</summary>
    public bool lowPass;
    public bool isNormal;
    public float clock;

    protected override void Start()
    {
        isNormal = startWithNormal;
        if (isNormal) clock = 1f;
    }

    public void ActiverModify() => isNormal = false;
    public void DesactiverModify() => isNormal = true;

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        if (isNormal)
        {
            if (clock >= 1f)
            {
                // The step that reaches 1 still runs with the filter on; the next frame pins clock
                // and takes the filter out.
                clock = 1f;
                lowPass = false;
            }
            else
            {
                clock += dt;
                lowPass = true;
            }
        }
        else
        {
            clock = clock > 0f ? clock - dt : 0f;
            lowPass = true;
        }
        if (!activeLowPass) return;
        Runtime.Audio.MusicLowPassHz = lowPass ? Cutoff(clock) : OpenHz;
    }

    public static float Cutoff(float clock) => 1000f + clock * 21000f;
}
