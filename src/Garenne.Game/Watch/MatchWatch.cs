using Garenne.Engine;

namespace Garenne.Game.Watch;

/// <summary>
/// The match the player chose to watch, handed from the list to the scene that shows it: that scene's room
/// controller takes it as it starts and watches instead of playing.
/// </summary>
public sealed class MatchWatch
{
    private RunningMatch? _pending;

    public static MatchWatch Of(GameRuntime runtime)
    {
        if (runtime.TryService<MatchWatch>() is { } watch) return watch;
        watch = new MatchWatch();
        runtime.SetService(watch);
        return watch;
    }

    public void Begin(RunningMatch match) => _pending = match;

    /// <summary>The chosen match if it is one of this room's; once taken it is gone, so the next visit plays.</summary>
    public RunningMatch? Take(string room)
    {
        var match = _pending;
        _pending = null;
        return match?.Room == room ? match : null;
    }
}
