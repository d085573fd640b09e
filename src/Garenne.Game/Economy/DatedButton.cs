using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Navigation;
using Garenne.Game.Texts;

namespace Garenne.Game.Economy;

/// <summary>
/// A menu button whose look, lock and destination change on fixed dates. The step in force is chosen
/// when the button starts: the last one, in order, whose moment has passed; step 0 when none has. A
/// step naming a scene the game does not have is locked.
/// </summary>
public sealed class DatedButton : GameBehaviour, ISceneDoor
{
    string ISceneDoor.DoorScene => Steps.Count == 0 ? "" : Step.Scene;
    bool ISceneDoor.IsOpen => !IsLocked;

    public IReadOnlyList<DatedStep> Steps { get; init; } = [];
    public UiButton Button { get; init; } = null!;
    public SceneSwitcher Navigation { get; init; } = null!;

    public int StepInForce { get; private set; }
    public DatedStep Step => Steps[StepInForce];
    public bool IsLocked { get; private set; } = true;

    /// <summary>The step in force at <paramref name="nowUtc"/>.</summary>
    public static int Choose(IReadOnlyList<DatedStep> steps, DateTime nowUtc)
    {
        var chosen = 0;
        for (var i = 0; i < steps.Count; i++)
            if (steps[i].From < nowUtc) chosen = i;
        return chosen;
    }

    protected override void Start()
    {
        if (Steps.Count == 0) return;
        StepInForce = Choose(Steps, Runtime.Clock.UtcNow);
        var step = Step;
        IsLocked = step.Locked || !Runtime.Scenes.IsRegistered(step.Scene);
        if (!step.Locked && IsLocked) Runtime.Log.Info("Bouton daté : la scène \"" + step.Scene + "\" n'existe pas.");
        Button.Interactable = !IsLocked;
        Button.NormalColor = step.ButtonColour;
        Button.HoverColor = Color4.Lerp(step.ButtonColour, Color4.White, 0.25f);
        Button.PressedColor = Color4.Lerp(step.ButtonColour, Color4.Black, 0.15f);
        if (Button.Label is { } label)
        {
            label.Show(step.Caption);
            label.Color = step.CaptionColour;
        }
    }

    public void Click()
    {
        if (IsLocked || Steps.Count == 0) return;
        Navigation.Go(Step.Scene);
    }
}
