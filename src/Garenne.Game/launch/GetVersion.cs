using Garenne.Engine.Ui;

namespace Garenne.Game.Launch;

/// <summary>Shows "V" + version + " - " + edition on its text.</summary>
public sealed class GetVersion : GameBehaviour
{
    protected override void Start()
    {
        var text = GetComponent<UiText>();
        if (text != null) text.Text = "V" + Config.AppVersion + " - " + VARSGAMES.launchType;
    }
}
