/*
 * Reacts when the local player's rabbit enters the egg's trigger: it reports the golden egg to the
 * hunt manager, spawns a burst, plays a sound and destroys the egg, while other colliders, remote
 * rabbits included, leave it in place.
 */
using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.Names;
using Garenne.Game.Settings;

namespace Garenne.Game.EggHunt;

/// <summary>The golden egg: gives the local rabbit its wall-passing power.</summary>
public sealed class GoldenEggPickup : GameBehaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.GameObject;
        if (body.Tag != ObjectNames.PlayerTag || body.GetComponent<RabbitController>() is not { IsLocalPlayer: true }) return;
        var manager = Runtime.Scenes.Find(ObjectNames.Manager);
        manager?.GetComponent<EggHuntManager>()?.CollectGoldenEgg();
        BurstFactory.Spawn(GameObject.Scene, Transform.Position, [Palette.Gold, Palette.Cream, Palette.Gold]);
        manager?.GetComponent<SoundPlayer>()?.PlaySound(2);
        Destroy(GameObject);
    }
}
