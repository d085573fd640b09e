/*
 * Start rewards a returning player at once, then Update checks the sliders and the nickname field
 * until each condition has been met. The two flags stop a condition that stays true from sending
 * its unlock on each update.
 */
using Garenne.Engine.Ui;

namespace Garenne.Game.Achievements;

/// <summary>The rabbit editor's watcher: the returning player, the all-blue rabbit and the "Pseudo" nickname, each once per visit.</summary>
public sealed class RabbitEditorAchievements : GameBehaviour
{
    public AchievementsFacade? Achievements { get; init; }
    public UiSlider? RedSlider { get; init; }
    public UiSlider? GreenSlider { get; init; }
    public UiSlider? BlueSlider { get; init; }
    public UiTextInput? NicknameInput { get; init; }
    public bool BlueUnlocked { get; private set; }
    public bool NicknameUnlocked { get; private set; }

    protected override void Start()
    {
        if (!RunState.IsNewPlayer) Achievements?.UnlockColorfulBunny();
        BlueUnlocked = false;
        NicknameUnlocked = false;
    }

    protected override void Update()
    {
        // The bounds are strict: red 0.1, green 0.1 and blue 0.85 pass, while blue at exactly 0.8
        // does not.
        if (!BlueUnlocked && RedSlider != null && GreenSlider != null && BlueSlider != null && RedSlider.Value < 0.15f && GreenSlider.Value < 0.15f && BlueSlider.Value > 0.8f)
        {
            BlueUnlocked = true;
            Achievements?.Unlock(GamesServiceIds.ImBlue);
        }
        if (!NicknameUnlocked && NicknameInput != null && NicknameInput.Text == "Pseudo")
        {
            NicknameUnlocked = true;
            Achievements?.Unlock(GamesServiceIds.HackerNickname);
        }
    }
}
