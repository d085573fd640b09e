/*
 * Places an egg and decides what happens when something touches it. Scenery contact may move it to
 * a new random point, while a player's touch reports it to the scene's manager and destroys it.
 * The hunt's manager is tried first, then the event manager; with neither present the egg stays.
 */
using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.Names;
using Garenne.Game.Settings;

namespace Garenne.Game.EggHunt;

/// <summary>An egg on the map: ordinary (type 0) or skin egg (type 1). Moves away from scenery it lands in.</summary>
public sealed class EggPickup : GameBehaviour
{
    public bool IsMultiplayer { get; init; }
    public const int OrdinaryEgg = 0;
    public const int SkinEgg = 1;

    /// <summary><see cref="OrdinaryEgg"/> or <see cref="SkinEgg"/>.</summary>
    public int Kind { get; init; }

    protected override void Start()
    {
        var scene = Runtime.Scenes.ActiveScene.Name;
        // In other scenes the egg keeps the position it was given.
        if (scene == SceneNames.RoomHunt || scene == SceneNames.SoloHunt) Reload();
    }

    public void Reload() => Transform.Position = MapRect.RandomPoint(Runtime.Random, MapRect.EggHeight);

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.GameObject;
        if (body.Tag != ObjectNames.PlayerTag)
        {
            if (body.Name == ObjectNames.Space) return;
            // The new point may touch scenery too; that contact triggers another move.
            if (Runtime.Scenes.ActiveScene.Name == SceneNames.RoomHunt || IsMultiplayer) Reload();
            return;
        }
        // In multiplayer only this device's own rabbit collects, so another player's rabbit
        // touching the egg here does not add to the local count.
        if (IsMultiplayer && body.GetComponent<RabbitController>() is not { IsLocalPlayer: true }) return;

        if (Runtime.Scenes.Find(ObjectNames.Manager) is { } manager)
        {
            manager.GetComponent<EggHuntManager>()?.CollectPickup(Kind);
            Take(manager.GetComponent<SoundPlayer>());
        }
        else if (Runtime.Scenes.Find(ObjectNames.EventManager) is { } eventManager)
        {
            eventManager.GetComponent<IEventEggManager>()?.CollectEgg();
            Take(eventManager.GetComponent<SoundPlayer>());
        }
    }

    private void Take(SoundPlayer? sounder)
    {
        BurstFactory.Spawn(GameObject.Scene, Transform.Position, Kind == SkinEgg ? null : Palette.Pastels);
        if (IsMultiplayer) sounder?.PlaySound(Kind == SkinEgg ? 4 : 0);
        Destroy(GameObject);
    }
}
