using System.Collections;
using Garenne.Engine.Tasks;

namespace Garenne.Game.Navigation;

/// <summary>Opens another screen once no cloud-save request is running, so no save is cut off.</summary>
public sealed class SceneSwitcher : GameBehaviour
{
    private bool _leaving;

    public void Go(string scene)
    {
        if (_leaving) return;
        _leaving = true;
        StartCoroutine(Leave(scene));
    }

    private IEnumerator Leave(string scene)
    {
        yield return Wait.Until(() => !CloudSave.IsBusy);
        Runtime.Scenes.LoadScene(scene);
    }
}
