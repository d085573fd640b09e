namespace Garenne.Game.EggHunt;

/// <summary>Scene settings of one run's solo hunt that tools may change (the benchmark adds rabbits).</summary>
public sealed class SoloSceneSettings
{
    /// <summary>Decorative rabbits roaming the garden.</summary>
    public int Companions { get; set; } = 6;

    /// <summary>The map every hunt is played on (an index of the scene's maps); null draws one each time.</summary>
    public int? Map { get; set; }
}
