namespace Garenne.Game.EventWorld;

/// <summary>Where a rabbit comes into an event scene.</summary>
public enum SpawnRule
{
    OneSpawn = 0,
    /// <summary>The spawn point moved up to 2 units on x and on z.</summary>
    OneSpawnRandomXz = 1,
    /// <summary>Odd room counts at the second point, even ones at the first.</summary>
    OnePerTwoSpawn = 2,
    OnePerTwoSpawnRandom = 3,
}
