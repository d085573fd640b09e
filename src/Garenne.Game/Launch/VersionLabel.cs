using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.Launch;

/// <summary>Shows "V" + version + " - " + edition on its text.</summary>
public sealed class VersionLabel : GameBehaviour
{
    protected override void Start()
    {
        var text = GetComponent<UiText>();
        text?.Show(GameTexts.Version, Config.AppVersion, EditionName(RunState.Edition));
    }

    /// <summary>The edition as players have always seen it on this label, whatever the enum's code names.</summary>
    public static string EditionName(LaunchType edition) => edition switch
    {
        LaunchType.WithAchievements => "WithSuccesVersion",
        LaunchType.Standard => "StandarVersion",
        LaunchType.Lite => "LiteVersion",
        _ => edition.ToString(),
    };
}
