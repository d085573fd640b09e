using Garenne.Engine.Ui;

namespace Garenne.Game.Settings;

/// <summary>A settings switch over a profile key that holds 1 for off and anything else for on ("Robots dans les parties").</summary>
public sealed class OffFlagToggle : GameBehaviour
{
    public UiToggle? Toggle { get; init; }

    public string Key { get; init; } = "";

    protected override void Start()
    {
        if (Toggle == null) return;
        Toggle.SetIsOnWithoutNotify(Prefs.GetInt(Key) != 1);
        Toggle.ValueChanged += on => Prefs.SetInt(Key, on ? 0 : 1);
    }
}
