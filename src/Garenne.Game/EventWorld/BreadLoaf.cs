using System.Numerics;
using Garenne.Game.EggHunt;

namespace Garenne.Game.EventWorld;

/// <summary>A loaf on the pitch: the first rabbit to touch it takes it away on this client; only this client's own rabbit gets the boost.</summary>
public sealed class BreadLoaf : GameBehaviour
{
    public float Reach { get; init; } = 0.8f;

    protected override void Update()
    {
        var at = Transform.Position;
        // A kept list: every loaf looks every frame.
        _rabbits.Clear();
        Runtime.Scenes.FindObjectsOfType(_rabbits);
        foreach (var r in _rabbits)
        {
            var d = r.Transform.Position - at;
            if (new Vector2(d.X, d.Z).Length() > Reach || r.IsEliminated)
            {
                continue;
            }
            if (r.IsMine && r.GetComponent<RabbitController>() is { } steering)
            {
                steering.Boost();
                Runtime.Log.Info("pain");
            }
            Destroy(GameObject);
            break;
        }
        _rabbits.Clear();
    }

    private readonly List<EventRabbit> _rabbits = new();
}
