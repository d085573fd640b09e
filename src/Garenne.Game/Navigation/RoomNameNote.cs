using Garenne.Engine;
using Garenne.Game.Rooms;

namespace Garenne.Game.Navigation;

/// <summary>Puts the room this player is in beside the frame times of the overlay (which room a report came from).</summary>
public sealed class RoomNameNote(RoomSession session) : IFrameSystem
{
    private string? _shown;

    public void Step(GameRuntime runtime, float deltaTime)
    {
        var name = session.CurrentRoom?.Name;
        if (name == _shown) return;
        _shown = name;
        runtime.Display.OverlayNote = name == null ? "" : "salle " + name;
    }
}
