using Garenne.Engine;

namespace Garenne.Game.Moderation;

/// <summary>
/// The players this player muted, for this run only (never stored): their chat lines and name labels are
/// hidden on this client. By nickname, so that a muted player stays muted when it joins again or in another room.
/// </summary>
public sealed class MuteList
{
    private readonly HashSet<string> _muted = new(StringComparer.Ordinal);

    /// <summary>The run's list, made on first use.</summary>
    public static MuteList For(GameRuntime runtime)
    {
        if (runtime.TryService<MuteList>() is { } list) return list;
        list = new MuteList();
        runtime.SetService(list);
        return list;
    }

    public IReadOnlyCollection<string> Muted => _muted;

    public bool IsMuted(string nickname) => nickname.Length > 0 && _muted.Contains(nickname);

    public void Set(string nickname, bool muted)
    {
        if (nickname.Length == 0) return;
        if (muted) _muted.Add(nickname);
        else _muted.Remove(nickname);
    }

    public void Toggle(string nickname) => Set(nickname, !IsMuted(nickname));
}
