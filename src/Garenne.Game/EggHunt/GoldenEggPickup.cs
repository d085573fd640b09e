using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.Names;
using Garenne.Game.Settings;
using Garenne.Engine.Rendering;

namespace Garenne.Game.EggHunt;

/// <summary>The golden egg: gives the local rabbit its wall-passing power.</summary>
public sealed class GoldenEggPickup : GameBehaviour
{
    // One list for every burst: the burst pool matches bursts by their list.
    private static readonly IReadOnlyList<Color4> BurstColors = [Palette.Gold, Palette.Cream, Palette.Gold];

    public EggHuntManager? Manager { get; init; }
    public SoundPlayer? Sounds { get; init; }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.GameObject;
        if (body.Tag != ObjectNames.PlayerTag || body.GetComponent<RabbitController>() is not { IsLocalPlayer: true }) return;
        Manager?.CollectGoldenEgg();
        BurstFactory.Spawn(GameObject.Scene, Transform.Position, BurstColors);
        Sounds?.PlaySound(2);
        Destroy(GameObject);
    }
}
