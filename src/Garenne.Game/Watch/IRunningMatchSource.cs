namespace Garenne.Game.Watch;

/// <summary>
/// Where the list of running matches comes from: the room service today; games hosted on the local network
/// may feed the same list.
/// </summary>
public interface IRunningMatchSource
{
    /// <summary>The last answer, fullest rooms first.</summary>
    IReadOnlyList<RunningMatch> Matches { get; }

    /// <summary>An answer came at least once.</summary>
    bool HasAnswered { get; }

    /// <summary>Why there is no answer (the service out of reach), if that is so.</summary>
    Texts.TextKey? Failure { get; }

    /// <summary>Asks again; the answer replaces <see cref="Matches"/> when it comes.</summary>
    void Refresh();

    /// <summary>The screen is left: whatever the source opened for the list is closed.</summary>
    void Close();
}
