namespace Garenne.Game.Content;

/// <summary>The egg-hunt maps, in the fixed order every client shares.</summary>
public enum MapKind
{
    Prairie = 0,
    Foret = 1,
    Village = 2,
}
