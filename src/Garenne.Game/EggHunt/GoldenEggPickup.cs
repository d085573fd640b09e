using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.Names;
using Garenne.Game.Settings;

namespace Garenne.Game.EggHunt;

/// <summary>The golden egg: gives the local rabbit its wall-passing power.</summary>
public sealed class GoldenEggPickup : GameBehaviour
{
    public EggHuntManager? Manager { get; init; }
    public SoundPlayer? Sounds { get; init; }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.GameObject;
        if (body.Tag != ObjectNames.PlayerTag || body.GetComponent<RabbitController>() is not { IsLocalPlayer: true }) return;
        Manager?.CollectGoldenEgg();
        BurstFactory.Spawn(GameObject.Scene, Transform.Position, [Palette.Gold, Palette.Cream, Palette.Gold]);
        Sounds?.PlaySound(2);
        Destroy(GameObject);
    }
}
