/*
 * Makes one terrain active and refreshes what depends on it: sky, navigation grid and AI walkers.
 * In solo LoadTerrain does this at once. In a room it marks this device ready, and the master
 * sends an index that SetMap applies; waitForLoad then holds the launch until the device is ready.
 * ChangeWalls acts on the terrain randomMap points to.
 */
using System.Collections;
using Garenne.Engine.Core;
using Garenne.Engine.Navigation;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Engine.Tasks;
using Garenne.Game.Content;

namespace Garenne.Game.EggHunt;

/// <summary>
/// Shows one of the scene's maps for each match (drawn here in solo, by the room's master in a room)
/// and switches the current map's walls between solid and passable.
/// </summary>
public sealed class LoadMapper : GameBehaviour
{
    public GameObject[] terrains = [];
    public Material? mursTrans;
    public bool terrainLoaded;
    public int randomMap;
    public Material? instWalls;

    private IEggHuntRoom? Room => GetComponent<IEggHuntRoom>();

    public void LoadTerrain()
    {
        var room = Room;
        if (room == null)
        {
            randomMap = Runtime.Random.Range(0, terrains.Length);
            ShowMap();
            return;
        }
        // Set before sending, so if the call runs SetMap here at once, its wait ends without a
        // delay.
        terrainLoaded = true;
        if (room.IsMasterClient) room.SendSetMap(Runtime.Random.Range(0, terrains.Length));
    }

    public void SetMap(int rand)
    {
        Runtime.Log.Info("RPC de la MAP! " + rand);
        // An index outside the array becomes 0: with 3 terrains, 5 shows the first. With no
        // terrains, ShowMap's own range check stops there.
        randomMap = rand >= 0 && rand < terrains.Length ? rand : 0;
        ShowMap();
        StartCoroutine(waitForLoad());
    }

    public IEnumerator waitForLoad()
    {
        while (!terrainLoaded) yield return Wait.Seconds(0.1);
        // Cleared so that the next launch waits for its own LoadTerrain.
        terrainLoaded = false;
        Room?.GameLaunched();
    }

    public void OnMasterClientSwitched(bool isMasterNow)
    {
        Runtime.Log.Info("Master Switché ! Moi " + (isMasterNow ? "True" : "False"));
        // Sends the index already held rather than drawing a new one, so the map in play does not
        // change.
        if (isMasterNow) Room?.SendSetMap(randomMap);
    }

    private void ShowMap()
    {
        foreach (var t in terrains) t.SetActive(false);
        if (randomMap < 0 || randomMap >= terrains.Length) return;
        var map = terrains[randomMap];
        map.SetActive(true);
        map.GetComponent<MapLayout>()?.Sky.Apply(Runtime.RenderSettings);
        // The map's colliders changed with it: walkers plan on the map now shown.
        if (NavGrid.Of(Runtime) is { } grid)
        {
            grid.Rebuild();
            foreach (var ai in Runtime.Scenes.FindObjectsOfType<AIPlayer>().ToList()) ai.Regen();
        }
    }

    /// <summary>The walls of the map shown: the children of its first child.</summary>
    private IEnumerable<GameObject> Walls()
    {
        if (randomMap < 0 || randomMap >= terrains.Length) yield break;
        var map = terrains[randomMap].Transform;
        if (map.ChildCount == 0) yield break;
        foreach (var w in map.GetChild(0).Children.ToArray()) yield return w.GameObject;
    }

    public void ChangeWalls(bool activate)
    {
        var walls = Walls().ToList();
        if (walls.Count == 0) return;
        var trans = terrains[randomMap].GetComponent<MapLayout>()?.SeeThroughWallMaterial ?? mursTrans;
        var first = walls[0];
        // The solid look is saved only while the first wall's collider is still enabled. On a
        // second opening in a row the walls already wear the see-through material, and saving that
        // would leave them see-through once closed.
        if (!activate && first.GetComponent<Collider>() is { Enabled: true })
            instWalls = first.GetComponentInChildren<MeshRenderer>()?.Material ?? instWalls;
        foreach (var wall in walls)
        {
            foreach (var c in wall.GetComponents<Collider>()) c.Enabled = activate;
            var material = activate ? instWalls : trans;
            // With no material to apply, the colliders have still switched and only the look stays
            // as it was.
            if (material == null) continue;
            foreach (var r in wall.GetComponentsInChildren<MeshRenderer>()) r.Material = material;
        }
    }
}
