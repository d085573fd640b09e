using Garenne.Engine.Input;
using Garenne.Game.Names;
using Garenne.Game.Navigation;

namespace Garenne.Game.EggHunt;

/// <summary>The back key (Escape, gamepad east) leaves the hunt for the menu.</summary>
public sealed class BackToMenu : GameBehaviour
{
    public SceneSwitcher? Navigator { get; init; }
    public string TargetScene { get; init; } = SceneNames.Menu;

    protected override void Update()
    {
        if (Runtime.Input.GetButtonDown(InputState.Cancel)) Navigator?.Go(TargetScene);
    }
}
