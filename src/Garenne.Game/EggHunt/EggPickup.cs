/*
 * Places an egg on the map and turns a rabbit's touch into a pickup. In the two hunt scenes the
 * egg starts at a random point; a trigger contact then either redraws that point or reports the
 * egg to one manager, after which it bursts and destroys itself.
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
    /// <summary>The hunt's rules this egg reports to; in the competition, <see cref="EventManager"/> instead.</summary>
    public EggHuntManager? Manager { get; init; }
    public IEventEggManager? EventManager { get; init; }
    public SoundPlayer? Sounds { get; init; }

    protected override void Start()
    {
        var scene = Runtime.Scenes.ActiveScene.Name;
        if (scene == SceneNames.RoomHunt || scene == SceneNames.SoloHunt) Reload();
    }

    public void Reload() => Transform.Position = MapRect.RandomPoint(Runtime.Random, MapRect.EggHeight);

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.GameObject;
        if (body.Tag != ObjectNames.PlayerTag)
        {
            if (body.Name == ObjectNames.Space) return;
            // A redrawn point may touch scenery too, and that contact draws again. Outside the
            // room hunt, an egg without IsMultiplayer stays put.
            if (Runtime.Scenes.ActiveScene.Name == SceneNames.RoomHunt || IsMultiplayer) Reload();
            return;
        }
        // The pattern also rejects a player-tagged body that has no RabbitController.
        if (IsMultiplayer && body.GetComponent<RabbitController>() is not { IsLocalPlayer: true }) return;

        // A live Manager wins over EventManager, which is told no kind. With neither, the egg
        // remains uncollected.
        if (Manager is { IsDestroyed: false })
        {
            Manager.CollectPickup(Kind);
            Take();
        }
        else if (EventManager != null)
        {
            EventManager.CollectEgg();
            Take();
        }
    }

    private void Take()
    {
        BurstFactory.Spawn(GameObject.Scene, Transform.Position, Kind == SkinEgg ? null : Palette.Pastels);
        if (IsMultiplayer) Sounds?.PlaySound(Kind == SkinEgg ? 4 : 0);
        Destroy(GameObject);
    }
}
