/*
 * Fills fixed arrays of slots with pickups made by the template functions. Awake sizes the arrays
 * from the manager on the same object, so it must run before SpawnAll or RefillEggs, which find no
 * slots until then. SpawnAll replaces what every slot holds; RefillEggs touches only ordinary eggs
 * that are gone. Both rely on Create to build an object and place it at a random point.
 */
using Garenne.Engine.Core;

namespace Garenne.Game.EggHunt;

/// <summary>
/// Lays out this device's pickups at random points of the map rectangle at every match start:
/// ordinary eggs, breads, golden eggs and skin eggs, one slot per object.
/// </summary>
public sealed class PickupSpawner : GameBehaviour
{
    public Func<Scene, GameObject>? EggTemplate { get; init; }
    public Func<Scene, GameObject>? GoldenEggTemplate { get; init; }
    public Func<Scene, GameObject>? BreadTemplate { get; init; }
    public Func<Scene, GameObject>? SkinEggTemplate { get; init; }

    public int EggCount { get; private set; }
    public int BreadCount { get; private set; }
    public int GoldenEggCount { get; private set; }
    public int SkinEggCount { get; private set; }

    public GameObject?[] Eggs { get; private set; } = [];
    public GameObject?[] Breads { get; private set; } = [];
    public GameObject?[] GoldenEggs { get; private set; } = [];
    public GameObject?[] SkinEggs { get; private set; } = [];

    protected override void Awake()
    {
        // The counts are copied once, so a target that changes later does not resize the field.
        if (GetComponent<EggHuntManager>() is { } m)
        {
            EggCount = m.EggTarget;
            BreadCount = m.BreadCount;
            GoldenEggCount = m.GoldenEggCount;
            SkinEggCount = m.SkinEggCount;
        }
        else
        {
            // Without an EggHuntManager only ordinary eggs are laid; with no event manager either,
            // the count is 0.
            EggCount = GetComponent<IEventEggManager>()?.EggTarget ?? 0;
            BreadCount = GoldenEggCount = SkinEggCount = 0;
        }
        // A negative count gives an empty array, where a negative length would throw.
        Eggs = new GameObject?[Math.Max(0, EggCount)];
        Breads = new GameObject?[Math.Max(0, BreadCount)];
        GoldenEggs = new GameObject?[Math.Max(0, GoldenEggCount)];
        SkinEggs = new GameObject?[Math.Max(0, SkinEggCount)];
    }

    public void SpawnAll()
    {
        Fill(Eggs, EggTemplate, MapRect.EggHeight);
        Fill(Breads, BreadTemplate, MapRect.BreadHeight);
        Fill(GoldenEggs, GoldenEggTemplate, MapRect.EggHeight);
        Fill(SkinEggs, SkinEggTemplate, MapRect.EggHeight);
    }

    /// <summary>Refills only the ordinary-egg slots whose egg is gone.</summary>
    public void RefillEggs()
    {
        for (var i = 0; i < Eggs.Length; i++)
            if (Eggs[i] is null or { IsDestroyed: true }) Eggs[i] = Create(EggTemplate, MapRect.EggHeight);
    }

    private void Fill(GameObject?[] slots, Func<Scene, GameObject>? template, float height)
    {
        for (var i = 0; i < slots.Length; i++)
        {
            // Pickups left from the last match are destroyed before their slot is overwritten, or
            // they would stay in the scene untracked.
            if (slots[i] is { IsDestroyed: false } old) Destroy(old);
            slots[i] = Create(template, height);
        }
    }

    private GameObject? Create(Func<Scene, GameObject>? template, float height)
    {
        // A missing template leaves the slot null, which RefillEggs counts as gone and tries
        // again.
        if (template == null) return null;
        var go = template(Runtime.Scenes.ActiveScene);
        go.Transform.Position = MapRect.RandomPoint(Runtime.Random, height);
        return go;
    }
}
