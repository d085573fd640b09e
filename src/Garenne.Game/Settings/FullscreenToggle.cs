using Garenne.Engine.Ui;

namespace Garenne.Game.Settings;

/// <summary>The fullscreen switch; it follows F11 too. The host keeps the choice in the device's own settings.</summary>
public sealed class FullscreenToggle : GameBehaviour
{
    public required UiToggle Toggle { get; init; }

    protected override void Awake()
    {
        Toggle.SetIsOnWithoutNotify(Runtime.Display.Fullscreen);
        Toggle.ValueChanged += on => Runtime.Display.Fullscreen = on;
    }

    protected override void Update()
    {
        if (Toggle.IsOn != Runtime.Display.Fullscreen) Toggle.SetIsOnWithoutNotify(Runtime.Display.Fullscreen);
    }
}
