namespace Garenne.Game.Names;

/// <summary>Names of the networked objects' resources, spelled as on the wire.</summary>
public static class ResourceNames
{
    public const string Rabbit = "lapin";
}
