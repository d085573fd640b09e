namespace Garenne.Game.Navigation;

/// <summary>
/// Shows the tutorial in the first scene that has one after a first launch, and in no later one of the
/// same run: the run's new-player flag is spent here.
/// </summary>
public sealed class FirstLaunchTutorial : GameBehaviour
{
    public required Action Show { get; init; }

    public bool Shown { get; private set; }

    protected override void Start()
    {
        if (!RunState.IsNewPlayer) return;
        RunState.IsNewPlayer = false;
        Shown = true;
        Show();
    }
}
