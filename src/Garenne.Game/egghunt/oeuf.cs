/*
 * Places an egg at a random point, moves it when it touches scenery, and hands it over when a
 * player touches it. A new position can trigger another contact, so the moves repeat until the egg
 * lands clear.
 */
using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.Settings;
using Garenne.Game.Names;

namespace Garenne.Game.EggHunt;

/// <summary>An egg on the map: ordinary (type 0) or skin egg (type 1). Moves away from scenery it lands in.</summary>
public sealed class oeuf : GameBehaviour
{
    public bool multijoueur;
    public int typeOeuf;

    protected override void Start()
    {
        // In other scenes the egg stays where it was placed.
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
            if (Runtime.Scenes.ActiveScene.Name == SceneNames.RoomHunt || multijoueur) Reload();
            return;
        }
        // Only the rabbit driven on this device may take a multiplayer egg; other rabbits pass
        // through and leave it there.
        if (multijoueur && body.GetComponent<controllerLapinPlayer>() is not { moi: true }) return;

        // The match manager comes first and receives the egg's type; the event manager is tried
        // only without one. With neither, the egg stays.
        if (Runtime.Scenes.Find(ObjectNames.Manager) is { } manager)
        {
            manager.GetComponent<manag>()?.GetOeuf(typeOeuf);
            Take(manager.GetComponent<Sounder>());
        }
        else if (Runtime.Scenes.Find(ObjectNames.EventManager) is { } eventManager)
        {
            eventManager.GetComponent<IEventEggManager>()?.GetOeuf();
            Take(eventManager.GetComponent<Sounder>());
        }
    }

    private void Take(Sounder? sounder)
    {
        BurstFactory.Spawn(GameObject.Scene, Transform.Position, typeOeuf == 1 ? null : Palette.Pastels);
        if (multijoueur) sounder?.PlaySound(typeOeuf == 1 ? 4 : 0);
        Destroy(GameObject);
    }
}
