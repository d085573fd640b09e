/*
 * Chooses the hunt's map, shows it and changes its walls. PickMap draws an index and shows it at
 * once when this object carries no IEggHuntRoom; with a room, only the master sends a draw, and
 * SetMap applies the index it is handed. Both paths end in ShowMap, which leaves one map active
 * and rebuilds navigation for it. SetWallsSolid acts on the map CurrentMap names, so it belongs
 * after the map choice.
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
public sealed class MapSwitcher : GameBehaviour
{
    public GameObject[] Maps { get; init; } = [];
    public Material? SeeThroughWallMaterial { get; init; }
    public bool MapReady { get; private set; }
    public int CurrentMap { get; private set; }
    public Material? SolidWallMaterial { get; private set; }

    private IEggHuntRoom? Room => GetComponent<IEggHuntRoom>();

    public void PickMap()
    {
        var room = Room;
        if (room == null)
        {
            CurrentMap = Runtime.Random.Range(0, Maps.Length);
            ShowMap();
            return;
        }
        // Set on every client, master or not, because the WaitForMap started by SetMap polls this
        // flag and calls MapShown only once it is true.
        MapReady = true;
        if (room.IsMasterClient) room.SendSetMap(Runtime.Random.Range(0, Maps.Length));
    }

    public void SetMap(int map)
    {
        Runtime.Log.Info("RPC de la MAP! " + map);
        // An index outside the array falls back to the first map: with three maps, both 3 and -1
        // show map 0.
        CurrentMap = map >= 0 && map < Maps.Length ? map : 0;
        ShowMap();
        StartCoroutine(WaitForMap());
    }

    public IEnumerator WaitForMap()
    {
        while (!MapReady) yield return Wait.Seconds(0.1);
        // Clearing the flag makes the next match's wait depend on a new PickMap call.
        MapReady = false;
        Room?.MapShown();
    }

    public void OnMasterClientSwitched(bool isMasterNow)
    {
        Runtime.Log.Info("Master Switché ! Moi " + (isMasterNow ? "True" : "False"));
        if (isMasterNow) Room?.SendSetMap(CurrentMap);
    }

    private void ShowMap()
    {
        foreach (var t in Maps) t.SetActive(false);
        // With an empty Maps array SetMap still leaves CurrentMap at 0, so this check prevents
        // indexing past the end.
        if (CurrentMap < 0 || CurrentMap >= Maps.Length) return;
        var map = Maps[CurrentMap];
        map.SetActive(true);
        map.GetComponent<MapLayout>()?.Sky.Apply(Runtime.RenderSettings);
        // The map's colliders changed with it: walkers plan on the map now shown.
        if (NavGrid.Of(Runtime) is { } grid)
        {
            grid.Rebuild();
            foreach (var ai in Runtime.Scenes.FindObjectsOfType<WanderingRabbit>().ToList()) ai.PickDestination();
        }
    }

    /// <summary>The walls of the map shown: the children of its first child.</summary>
    private IEnumerable<GameObject> Walls()
    {
        if (CurrentMap < 0 || CurrentMap >= Maps.Length) yield break;
        var map = Maps[CurrentMap].Transform;
        if (map.ChildCount == 0) yield break;
        foreach (var w in map.GetChild(0).Children.ToArray()) yield return w.GameObject;
    }

    public void SetWallsSolid(bool activate)
    {
        var walls = Walls().ToList();
        if (walls.Count == 0) return;
        // A see-through material set on the map's own layout takes precedence over the shared one.
        var trans = Maps[CurrentMap].GetComponent<MapLayout>()?.SeeThroughWallMaterial ?? SeeThroughWallMaterial;
        var first = walls[0];
        // The solid material is captured only while the first wall's collider is still enabled. On
        // a second call with false the walls already wear the see-through material, and capturing
        // that would lose the one needed to restore them.
        if (!activate && first.GetComponent<Collider>() is { Enabled: true })
            SolidWallMaterial = first.GetComponentInChildren<MeshRenderer>()?.Material ?? SolidWallMaterial;
        foreach (var wall in walls)
        {
            foreach (var c in wall.GetComponents<Collider>()) c.Enabled = activate;
            var material = activate ? SolidWallMaterial : trans;
            if (material == null) continue;
            foreach (var r in wall.GetComponentsInChildren<MeshRenderer>()) r.Material = material;
        }
    }
}
