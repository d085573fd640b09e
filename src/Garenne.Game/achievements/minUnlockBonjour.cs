namespace Garenne.Game.Achievements;

/// <summary>Unlocks the greeting achievement when its screen starts.</summary>
public sealed class minUnlockBonjour : GameBehaviour
{
    public UIScript? scrpt;

    protected override void Start() => scrpt?.UnlockBonjour();
}
