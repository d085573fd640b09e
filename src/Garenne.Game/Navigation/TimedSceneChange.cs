using System.Collections;
using Garenne.Engine.Tasks;

namespace Garenne.Game.Navigation;

/// <summary>Opens a scene a while after its own scene started (a splash, a closing card).</summary>
public sealed class TimedSceneChange : GameBehaviour
{
    public string Scene { get; init; } = "";
    public float DelaySeconds { get; init; } = 5f;

    public bool Refused { get; private set; }

    protected override void Awake()
    {
        // An empty name is a mistake of the scene's builder: say so at once rather than load nothing later.
        if (!string.IsNullOrEmpty(Scene)) return;
        Refused = true;
        Runtime.Log.Error($"timed scene change on \"{GameObject.Name}\" has no scene to open");
    }

    protected override void Start()
    {
        if (!Refused) StartCoroutine(Later());
    }

    private IEnumerator Later()
    {
        yield return Wait.Seconds(DelaySeconds);
        yield return Wait.Until(() => !CloudSave.IsBusy);
        Runtime.Scenes.LoadScene(Scene);
    }
}
