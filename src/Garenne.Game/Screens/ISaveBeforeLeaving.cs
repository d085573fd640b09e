namespace Garenne.Game.Screens;

/// <summary>What a screen's back waits for before it leaves: the run's cloud save (Online/ gives it).</summary>
public interface ISaveBeforeLeaving
{
    /// <summary>A save or a restore is under way; no screen change may cut it off.</summary>
    bool IsBusy { get; }

    /// <summary>Asks for an upload of the player's progress.</summary>
    void Save();
}
