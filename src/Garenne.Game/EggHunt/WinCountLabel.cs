using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.EggHunt;

/// <summary>The win-count text.</summary>
public sealed class WinCountLabel : GameBehaviour
{
    protected override void Start()
    {
        var label = GetComponent<TextLabel3D>();
        if (label != null) label.Text = Runtime.Service<LanguageSetting>().Text(GameTexts.WinCount, Prefs.GetInt(ProfileKeys.Victories));
    }
}
