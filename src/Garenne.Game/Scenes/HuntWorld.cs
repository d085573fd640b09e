using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Navigation;
using Garenne.Engine.Physics;
using Garenne.Game.Achievements;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;

namespace Garenne.Game.Scenes;

/// <summary>What the solo hunt and the egg-hunt world build alike: the maps with their physics and walking grid, and the pickups.</summary>
internal static class HuntWorld
{
    public static IReadOnlyList<GameObject> BuildMaps(Scene scene)
    {
        var rt = scene.Runtime;
        PhysicsWorld.Of(rt).GroundPlane = true;
        // The physics world's ground plane already holds everything up; a map-sized ground box would only cost queries.
        var maps = MapBuilder.BuildAll(scene, s =>
        {
            if (s.Kind != SolidKind.Ground) MapPhysics.AddCollider(s);
        });
        NavGrid.Create(rt, new Vector2(MapArea.MinX - 2, MapArea.MinZ - 2), new Vector2(MapArea.MaxX + 2, MapArea.MaxZ + 2), 0.5f, 0.45f);
        return maps;
    }

    /// <summary>The spawner of this device's eggs, loaves, golden and skin eggs; eating bread unlocks its achievement.</summary>
    public static PickupSpawner Spawner(PickupOwner owner, AchievementsFacade facade) => new()
    {
        EggTemplate = s => PickupTemplates.Egg(s, owner, isMultiplayer: true),
        BreadTemplate = s => PickupTemplates.Bread(s, owner, eaten: facade.UnlockBread),
        GoldenEggTemplate = s => PickupTemplates.GoldenEgg(s, owner),
        SkinEggTemplate = s => PickupTemplates.SkinEgg(s, owner, isMultiplayer: true),
    };
}
