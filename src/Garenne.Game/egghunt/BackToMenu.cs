using Garenne.Engine.Input;
using Garenne.Game.Navigation;
using Garenne.Game.Names;

namespace Garenne.Game.EggHunt;

/// <summary>The back key (Escape, gamepad east) leaves the hunt for the menu.</summary>
public sealed class BackToMenu : GameBehaviour
{
    public SceneSwitcher? Navigator { get; set; }
    public string TargetScene { get; set; } = SceneNames.Menu;

    protected override void Update()
    {
        if (Runtime.Input.GetButtonDown(InputState.Cancel)) Navigator?.Go(TargetScene);
    }
}
