/*
 * Requests the returning-player unlock in Start, then checks the sliders and the nickname every
 * frame; bl1 and bl2 latch, so each unlock is requested once until Start runs again.
 */
using Garenne.Engine.Ui;

namespace Garenne.Game.Achievements;

/// <summary>The rabbit editor's watcher: the returning player, the all-blue rabbit and the "Pseudo" nickname, each once per visit.</summary>
public sealed class minUnlockLapinColor : GameBehaviour
{
    public UIScript? scrpt;
    public UiSlider? slid1;
    public UiSlider? slid2;
    public UiSlider? slid3;
    public UiTextInput? inpt;
    public bool bl1;
    public bool bl2;

    protected override void Start()
    {
        if (!VARSGAMES.isNewUser) scrpt?.UnlockLapin();
        bl1 = false;
        bl2 = false;
    }

    protected override void Update()
    {
        // An unset slider blocks the match, and the limits are strict: 0.1, 0.1, 0.85 passes, but
        // exactly 0.8 on slid3 does not.
        if (!bl1 && slid1 != null && slid2 != null && slid3 != null && slid1.Value < 0.15f && slid2.Value < 0.15f && slid3.Value > 0.8f)
        {
            bl1 = true;
            scrpt?.Unlock(GPGSIds.achievement_im_blue);
        }
        if (!bl2 && inpt != null && inpt.Text == "Pseudo")
        {
            bl2 = true;
            scrpt?.Unlock(GPGSIds.achievement_hcker_pseudo);
        }
    }
}
