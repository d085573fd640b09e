namespace Garenne.Game.Rooms;

/// <summary>
/// The remote calls a room session understands, gathered from the features' declaration classes (the static
/// <see cref="RoomCall"/> fields of each). A name declared twice is a programming error, caught at set-up.
/// </summary>
public sealed class CallCatalogue
{
    private readonly Dictionary<string, RoomCall> _byName = new(StringComparer.Ordinal);

    public CallCatalogue(params Type[] declarations)
    {
        foreach (var type in declarations)
        {
            foreach (var field in type.GetFields())
            {
                if (!typeof(RoomCall).IsAssignableFrom(field.FieldType))
                    continue;
                var call = (RoomCall)field.GetValue(null)!;
                if (!_byName.TryAdd(call.Name, call))
                    throw new InvalidOperationException($"remote call \"{call.Name}\" declared twice ({type.Name})");
            }
        }
    }

    /// <summary>The declarations by wire name.</summary>
    public IReadOnlyDictionary<string, RoomCall> ByName => _byName;
}
