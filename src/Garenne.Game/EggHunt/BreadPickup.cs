using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Settings;
using Garenne.Engine.Rendering;

namespace Garenne.Game.EggHunt;

/// <summary>A loaf of bread: the local rabbit eats it for a speed boost.</summary>
public sealed class BreadPickup : GameBehaviour
{
    // One list for every burst: the burst pool matches bursts by their list.
    private static readonly IReadOnlyList<Color4> BurstColors = [Palette.Crust, Palette.Cream, Palette.Lemon];

    public bool OthersMayEat { get; init; }
    /// <summary>Run when the local rabbit eats it; the hunt scenes bind the bread achievement here.</summary>
    public Action? Eaten { get; init; }
    public SoundPlayer? Sounds { get; init; }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.GameObject;
        if (body.Tag != ObjectNames.PlayerTag) return;
        var rabbit = body.GetComponent<RabbitController>();
        var isLocal = rabbit is { IsLocalPlayer: true };
        if (!isLocal)
        {
            if (!OthersMayEat) return;
            Burst();
            Destroy(GameObject);
            return;
        }
        Burst();
        rabbit!.Boost();
        Prefs.SetInt(ProfileKeys.BreadsEaten, Prefs.GetInt(ProfileKeys.BreadsEaten) + 1);
        Eaten?.Invoke();
        Sounds?.PlaySound(3);
        Destroy(GameObject);
    }

    private void Burst() => BurstFactory.Spawn(GameObject.Scene, Transform.Position, BurstColors);
}
