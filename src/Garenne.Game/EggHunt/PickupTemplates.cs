using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.Settings;

namespace Garenne.Game.EggHunt;

/// <summary>Who a scene's pickups report to: the hunt's rules (or the competition's), and the sound player they ring.</summary>
public sealed record PickupOwner(EggHuntManager? Manager, SoundPlayer? Sounds, IEventEggManager? EventManager = null)
{
    /// <summary>Pickups that nobody collects for (a decoration, a test).</summary>
    public static readonly PickupOwner None = new(null, null);
}

/// <summary>The pickup templates of the egg hunt: the content's models with a trigger volume and their rules.</summary>
public static class PickupTemplates
{
    public const float TriggerRadius = 0.45f;

    public static GameObject Egg(Scene scene, PickupOwner owner, bool isMultiplayer)
    {
        var go = PickupFactory.BuildEgg(scene, scene.Runtime.Random.Range(0, PickupFactory.EggPatternCount));
        return Finish(go, new EggPickup
        {
            IsMultiplayer = isMultiplayer,
            Kind = EggPickup.OrdinaryEgg,
            Manager = owner.Manager,
            EventManager = owner.EventManager,
            Sounds = owner.Sounds,
        }, 50f);
    }

    public static GameObject SkinEgg(Scene scene, PickupOwner owner, bool isMultiplayer) =>
        Finish(PickupFactory.BuildSkinEgg(scene), new EggPickup
        {
            IsMultiplayer = isMultiplayer,
            Kind = EggPickup.SkinEgg,
            Manager = owner.Manager,
            EventManager = owner.EventManager,
            Sounds = owner.Sounds,
        }, 70f);

    public static GameObject GoldenEgg(Scene scene, PickupOwner owner) =>
        Finish(PickupFactory.BuildGoldenEgg(scene), new GoldenEggPickup { Manager = owner.Manager, Sounds = owner.Sounds }, 90f);

    public static GameObject Bread(Scene scene, PickupOwner owner, bool othersMayEat = false, Action? eaten = null) =>
        Finish(PickupFactory.BuildBread(scene), new BreadPickup { OthersMayEat = othersMayEat, Eaten = eaten, Sounds = owner.Sounds }, 30f);

    private static GameObject Finish(GameObject go, GameBehaviour rule, float spin)
    {
        go.AddComponent(new SphereCollider { IsTrigger = true, Radius = TriggerRadius });
        go.AddComponent(rule);
        var model = go.Transform.Find(PickupFactory.ModelChild);
        if (model != null)
        {
            // Each pickup starts at its own angle, so a field of eggs does not turn in step.
            // A touch larger than the model, so eggs read well from the chase camera.
            model.LocalScale = new Vector3(1.3f);
            model.LocalRotation = MathUtil.Yaw(go.Runtime.Random.Range(0f, 360f));
            model.GameObject.AddComponent(new PickupSpin { Speed = spin });
            model.GameObject.AddComponent(new PickupBob());
        }
        return go;
    }
}
