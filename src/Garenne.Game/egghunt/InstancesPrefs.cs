/*
 * Keeps four arrays of pickups, one per sort, and fills them from template functions at random map
 * points. Awake must run first: it sizes the arrays from the counts of a manager on the same
 * object, and until then a refill finds no slots. Regen replaces every sort, while RegenEgg leaves
 * living eggs where they are.
 */
using Garenne.Engine.Core;

namespace Garenne.Game.EggHunt;

/// <summary>
/// Lays out this device's pickups at random points of the map rectangle at every match start:
/// ordinary eggs, breads, golden eggs and skin eggs, one slot per object.
/// </summary>
public sealed class InstancesPrefs : GameBehaviour
{
    public Func<Scene, GameObject>? oeuf;
    public Func<Scene, GameObject>? oeufEnOr;
    public Func<Scene, GameObject>? pain;
    public Func<Scene, GameObject>? oeufSkin;

    public int nombreOeufs;
    public int nombrePains;
    public int nombreOeufsOr;
    public int nombreOeufsSkin;

    /// <summary>
    /// A slot is null when its template is missing, and may still refer to an egg that has been
    /// destroyed; RegenEgg treats both as free.
    /// </summary>
    public GameObject?[] oeufs = [];
    public GameObject?[] pains = [];
    public GameObject?[] oeufsOr = [];
    public GameObject?[] oeufsSkin = [];

    protected override void Awake()
    {
        if (GetComponent<manag>() is { } m)
        {
            nombreOeufs = m.maxoeufs;
            nombrePains = m.maxpains;
            nombreOeufsOr = m.maxoeufor;
            nombreOeufsSkin = m.maxoeuskin;
        }
        else
        {
            // Without a manag component only ordinary eggs are laid out, and none if there is no
            // event manager either.
            nombreOeufs = GetComponent<IEventEggManager>()?.maxoeufs ?? 0;
            nombrePains = nombreOeufsOr = nombreOeufsSkin = 0;
        }
        // A negative size would throw, so a count of -1 gives an empty array and the fill loops
        // skip that sort.
        oeufs = new GameObject?[Math.Max(0, nombreOeufs)];
        pains = new GameObject?[Math.Max(0, nombrePains)];
        oeufsOr = new GameObject?[Math.Max(0, nombreOeufsOr)];
        oeufsSkin = new GameObject?[Math.Max(0, nombreOeufsSkin)];
    }

    public void Regen()
    {
        Fill(oeufs, oeuf, MapRect.EggHeight);
        Fill(pains, pain, MapRect.BreadHeight);
        Fill(oeufsOr, oeufEnOr, MapRect.EggHeight);
        Fill(oeufsSkin, oeufSkin, MapRect.EggHeight);
    }

    /// <summary>Refills only the ordinary-egg slots whose egg is gone.</summary>
    public void RegenEgg()
    {
        for (var i = 0; i < oeufs.Length; i++)
            if (oeufs[i] is null or { IsDestroyed: true }) oeufs[i] = Create(oeuf, MapRect.EggHeight);
    }

    private void Fill(GameObject?[] slots, Func<Scene, GameObject>? template, float height)
    {
        for (var i = 0; i < slots.Length; i++)
        {
            // Destroyed before the slot is overwritten, which would lose the reference needed to
            // remove it.
            if (slots[i] is { IsDestroyed: false } old) Destroy(old);
            slots[i] = Create(template, height);
        }
    }

    private GameObject? Create(Func<Scene, GameObject>? template, float height)
    {
        if (template == null) return null;
        var go = template(Runtime.Scenes.ActiveScene);
        go.Transform.Position = MapRect.RandomPoint(Runtime.Random, height);
        return go;
    }
}
