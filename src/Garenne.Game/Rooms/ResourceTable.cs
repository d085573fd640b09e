using System.Numerics;
using Garenne.Engine.Core;

namespace Garenne.Game.Rooms;

/// <summary>
/// Resource name → the builder of its object. Local creations and the others' creations go through the
/// same table, so every client builds the same object for a name.
/// </summary>
public sealed class ResourceTable
{
    private readonly Dictionary<string, Func<Scene, GameObject>> _builders = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the builder of a resource; it makes the object, the session places it and binds its view.</summary>
    public void Register(string resourceName, Func<Scene, GameObject> builder) => _builders[resourceName] = builder;

    public void Unregister(string resourceName) => _builders.Remove(resourceName);

    public bool Contains(string resourceName) => _builders.ContainsKey(resourceName);

    internal GameObject? Build(string resourceName, Scene scene, Vector3 position, Quaternion rotation)
    {
        if (!_builders.TryGetValue(resourceName, out var build))
        {
            return null;
        }
        var go = build(scene);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }
}
