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
    /// <summary>A solo hunt on this map only, instead of one drawn at random.</summary>
    public int? FixedMap { get; init; }
    public bool MapReady { get; private set; }
    public int CurrentMap { get; private set; }
    /// <summary>The layout of the map shown, if it has one.</summary>
    public MapLayout? CurrentLayout => CurrentMap >= 0 && CurrentMap < Maps.Length ? Maps[CurrentMap].GetComponent<MapLayout>() : null;

    private int? _openMap;
    private bool _shown;

    /// <summary>The room whose master names the maps (none in the solo hunt).</summary>
    public IEggHuntRoom? Room { get; set; }

    public void PickMap()
    {
        var room = Room;
        if (room == null)
        {
            CurrentMap = FixedMap ?? Runtime.Random.Range(0, Maps.Length);
            ShowMap();
            return;
        }
        MapReady = true;
        if (room.IsMasterClient) room.SendSetMap(Runtime.Random.Range(0, Maps.Length));
    }

    public void SetMap(int map)
    {
        Runtime.Log.Info("RPC de la MAP! " + map);
        CurrentMap = map >= 0 && map < Maps.Length ? map : 0;
        ShowMap();
        StartCoroutine(WaitForMap());
    }

    public IEnumerator WaitForMap()
    {
        while (!MapReady) yield return Wait.Seconds(0.1);
        MapReady = false;
        Room?.MapShown();
    }

    protected override void Start()
    {
        // A room's lobby shows one map, the first, until the master names the match's.
        if (!_shown && Room != null) ShowMap();
    }

    private void ShowMap()
    {
        _shown = true;
        SetWallsSolid(true);
        foreach (var t in Maps) t.SetActive(false);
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

    /// <summary>The inner walls of map <paramref name="map"/>, as its layout lists them.</summary>
    private IEnumerable<GameObject> Walls(int map)
    {
        if (map < 0 || map >= Maps.Length || Maps[map].GetComponent<MapLayout>() is not { } layout) return [];
        return layout.Walls.Transform.Children.Select(t => t.GameObject).ToArray();
    }

    /// <summary>
    /// False makes the shown map's walls passable and see-through; true makes them solid again. The
    /// map whose walls are open is remembered, so they close even after another map is shown.
    /// </summary>
    public void SetWallsSolid(bool activate)
    {
        if (_openMap is int open && (activate || open != CurrentMap)) ApplyWalls(open, solid: true);
        _openMap = null;
        if (activate) return;
        if (ApplyWalls(CurrentMap, solid: false)) _openMap = CurrentMap;
    }

    /// <summary>The map whose walls are passable now, if any.</summary>
    public int? OpenWallsMap => _openMap;

    private bool ApplyWalls(int map, bool solid)
    {
        var walls = Walls(map).ToList();
        if (walls.Count == 0) return false;
        var layout = Maps[map].GetComponent<MapLayout>()!;
        var material = solid ? layout.WallMaterial : layout.SeeThroughWallMaterial;
        foreach (var wall in walls)
        {
            foreach (var c in wall.GetComponents<Collider>()) c.Enabled = solid;
            if (material == null) continue;
            foreach (var r in wall.GetComponentsInChildren<MeshRenderer>()) r.Material = material;
        }
        return true;
    }

    // Leaving the scene must not leave a map open for whoever shows it next.
    protected override void OnDestroy() => SetWallsSolid(true);
}
