namespace Garenne.Game.EggHunt;

/// <summary>The competition's manager as the pickups and the spawner see it.</summary>
public interface IEventEggManager
{
    int EggTarget { get; }
    void CollectEgg();
}
